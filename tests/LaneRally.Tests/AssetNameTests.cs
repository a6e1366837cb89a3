using System.Collections;
using System.Reflection;
using LaneRally.Desktop;
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Tests;

/// <summary>
/// The names the scenes give the window to draw and play. The window takes any name and, for one it does not have,
/// logs once and draws a plain rectangle (or stays silent), so a misspelt name shows up only here.
/// </summary>
public sealed class AssetNameTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-names-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    GameSession Session(string? scene) => Sessions.New(new RunOptions { Headless = true, Scene = scene, Seed = 1, DataDir = Path.Combine(_dir, scene ?? "names") }, err: TextWriter.Null);

    /// <summary>
    /// Builds every scene, lets it run its first frames (components put their pictures up in Awake and Start), and
    /// checks every sprite on an image, every [Sprite] field (in nested holders too, such as the daily bonus's days),
    /// every clip on an audio source and every clip the scene registered against the desktop host's tables.
    /// </summary>
    [Fact]
    public void Every_scene_names_only_sprites_and_clips_the_desktop_host_has()
    {
        var sprites = new HashSet<string>(SpriteArt.Names, StringComparer.Ordinal);
        var clips = new HashSet<string>(SoundSynth.Names, StringComparer.Ordinal);
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        var holdersMet = new HashSet<Type>();
        int imagesSeen = 0, sourcesSeen = 0;

        var scenes = Session(null).Game.SceneNames.ToList();
        Assert.Contains(nameof(Scenes.GamePlay), scenes);
        foreach (var scene in scenes)
        {
            var session = Session(scene);
            session.Start();
            for (int frame = 0; frame < 30; frame++) session.Step(1 / 60f);
            var game = session.Game;
            foreach (var o in game.AllObjects())
            {
                string where = $"{o.Scene?.Name ?? scene}: {PathOf(o)}";
                foreach (var c in o.Components)
                {
                    if (c is Image image && !string.IsNullOrEmpty(image.SpriteName))
                    {
                        imagesSeen++;
                        if (!sprites.Contains(image.SpriteName)) unknown.Add($"{where} — Image shows sprite '{image.SpriteName}'");
                    }
                    if (c is AudioSource { Clip: { } clip })
                    {
                        sourcesSeen++;
                        if (!clips.Contains(clip.Name)) unknown.Add($"{where} — AudioSource plays clip '{clip.Name}'");
                    }
                    foreach (var (field, name) in MarkedSprites(c, c.GetType().Name, new HashSet<object>(ReferenceEqualityComparer.Instance), holdersMet))
                        if (!sprites.Contains(name)) unknown.Add($"{where} — {field} holds sprite '{name}'");
                }
            }
            foreach (var clip in game.Audio.Clips.All)
                if (!clips.Contains(clip.Name)) unknown.Add($"{scene}: the clip catalogue registers '{clip.Name}'");
        }

        Assert.True(unknown.Count == 0, "Names the desktop host has no picture or sound for:\n" + string.Join("\n", unknown));
        // The walk reached what it checks: images, sources, and every kind of holder of a [Sprite] field.
        Assert.True(imagesSeen > 50 && sourcesSeen > 5, $"only {imagesSeen} images and {sourcesSeen} audio sources seen");
        var holders = typeof(SpriteAttribute).Assembly.GetTypes()
            .Where(t => t.GetFields(Instance).Any(f => f.IsDefined(typeof(SpriteAttribute))))
            .Select(t => t.FullName!).Order().ToList();
        Assert.Equal(holders, holders.Where(h => holdersMet.Any(t => t.FullName == h)).ToList());
    }

    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// The non-empty names in <paramref name="holder"/>'s [Sprite] fields, and in those of the game's own plain objects
    /// it holds (alone or in a list); other components and objects of the scene are walked on their own.
    /// </summary>
    static IEnumerable<(string Field, string Name)> MarkedSprites(object holder, string where, HashSet<object> seen, HashSet<Type> met)
    {
        if (!seen.Add(holder)) yield break;
        for (var t = holder.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
            {
                var value = f.GetValue(holder);
                string field = $"{where}.{f.Name}";
                if (f.IsDefined(typeof(SpriteAttribute)))
                {
                    met.Add(t);
                    if (value is string one) { if (one.Length > 0) yield return (field, one); }
                    else if (value is IEnumerable<string> many) { int i = 0; foreach (var s in many) { if (!string.IsNullOrEmpty(s)) yield return ($"{field}[{i}]", s); i++; } }
                    else if (value != null) throw new InvalidOperationException($"{field} is marked [Sprite] but holds a {value.GetType().Name}, not names");
                    continue;
                }
                if (IsGameHolder(value)) foreach (var r in MarkedSprites(value!, field, seen, met)) yield return r;
                else if (value is IEnumerable list and not string)
                {
                    int i = 0;
                    foreach (var item in list)
                    {
                        if (IsGameHolder(item)) foreach (var r in MarkedSprites(item!, $"{field}[{i}]", seen, met)) yield return r;
                        i++;
                    }
                }
            }
    }

    static bool IsGameHolder(object? value)
        => value != null && value is not EngineObject && value.GetType() is { IsClass: true, IsArray: false } t && t.Assembly == typeof(SpriteAttribute).Assembly;
}
