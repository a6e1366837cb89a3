using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>A label whose words name the device the player used last; rewritten when the device or a binding changes.</summary>
public sealed class DeviceWords : Component
{
    public Text? Label;
    /// <summary>The words for a device and the bindings in force.</summary>
    public Func<InputDevice, KeyBindings, string> Words = (_, _) => "";

    (InputDevice, KeyBindings, int)? _shown;

    /// <summary>Makes <paramref name="label"/> speak of the device in hand; returns the label.</summary>
    public static Text On(Text label, Func<InputDevice, KeyBindings, string> words)
    {
        label.GameObject.AddComponent<DeviceWords>(d => { d.Label = label; d.Words = words; });
        return label;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (Label == null) return;
        var controls = LaneRally.Game.Controls.For(Game);
        var key = controls.WordsKey;
        if (_shown == key) return;
        _shown = key;
        Label.Value = Words(key.Device, controls.Bindings);
    }
}
