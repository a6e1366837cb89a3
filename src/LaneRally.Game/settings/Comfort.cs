using LaneRally.Engine;

namespace LaneRally.Game.Settings;

/// <summary>
/// The comfort options of one running game, as the settings hold them. Everything that moves the view, flashes,
/// colours a pickup or sizes a hint reads them through here, so an option changed in SETTINGS (or the pause panel)
/// takes hold at once everywhere. Components that look every frame keep the <see cref="State"/> they got from
/// <see cref="Of"/> and read its fields.
/// </summary>
public static class Comfort
{
    /// <summary>The widest field of view, in degrees, with reduced motion (the race widens it up to 110° at speed).</summary>
    public const float MaxFieldOfView = 75f;
    /// <summary>How much of a flash's strength shows with reduced motion.</summary>
    public const float FlashShare = 0.35f;

    /// <summary>The options in force; <see cref="Version"/> counts their changes.</summary>
    public sealed class State
    {
        public bool ColourBlind { get; internal set; }
        public bool ReduceMotion { get; internal set; }
        /// <summary>The text size as a factor, 1 … 1.5.</summary>
        public float TextScale { get; internal set; } = 1f;
        public int Version { get; internal set; }
        internal bool Read;
    }

    /// <summary>The options of <paramref name="game"/> (its settings read on first use).</summary>
    public static State Of(Engine.Game game)
    {
        var c = game.Context<State>();
        if (!c.Read) SettingsStore.Of(game); // the first look reads the settings file
        return c;
    }

    internal static void Apply(Engine.Game game, WindowSettings s)
    {
        var c = game.Context<State>();
        c.Read = true;
        float scale = Math.Clamp(s.TextSize, WindowSettings.MinTextSize, WindowSettings.MaxTextSize) / 100f;
        if (c.ColourBlind == s.ColourBlind && c.ReduceMotion == s.ReduceMotion && c.TextScale == scale) return;
        bool recolour = c.ColourBlind != s.ColourBlind;
        c.ColourBlind = s.ColourBlind;
        c.ReduceMotion = s.ReduceMotion;
        c.TextScale = scale;
        c.Version++;
        if (recolour) Display.PaletteColor.RecolourAll(game, c);
    }

    /// <summary>The field of view the camera may take when it wants <paramref name="wanted"/> degrees.</summary>
    public static float FieldOfView(this State c, float wanted) => c.ReduceMotion ? MathF.Min(wanted, MaxFieldOfView) : wanted;

    /// <summary>How far a camera shake of <paramref name="magnitude"/> may move the view: none with reduced motion.</summary>
    public static float Shake(this State c, float magnitude) => c.ReduceMotion ? 0f : magnitude;

    /// <summary>The strength (alpha) a flash of <paramref name="strength"/> may show.</summary>
    public static float Flash(this State c, float strength) => c.ReduceMotion ? strength * FlashShare : strength;

    /// <summary>Whether the speed lines may show.</summary>
    public static bool SpeedLines(this State c) => !c.ReduceMotion;

    /// <summary>A font size of <paramref name="size"/> at the chosen text size.</summary>
    public static int TextSize(this State c, int size) => (int)MathF.Round(size * c.TextScale);

    /// <summary>The colour a pickup part shows: <paramref name="safe"/> with the colour-blind palette.</summary>
    public static Color Palette(this State c, Color normal, Color safe) => c.ColourBlind ? safe : normal;
}
