namespace LaneRally.Engine;

/// <summary>
/// Screen size in pixels and the device facts the game asks about. The host keeps them current
/// (window resizes, the device's safe area, network state).
/// </summary>
public sealed class ScreenInfo
{
    int _width, _height;
    Rect? _safeArea;

    public ScreenInfo(int width, int height) { Width = width; Height = height; }

    public int Width { get => _width; set => _width = Math.Max(0, value); }
    public int Height { get => _height; set => _height = Math.Max(0, value); }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels (origin bottom-left). The full screen unless the host sets one.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _width, _height);
        set => _safeArea = value;
    }

    /// <summary>Forgets a set safe area: it follows the full screen again.</summary>
    public void ResetSafeArea() => _safeArea = null;

    /// <summary>Whether the device reports any network reachability.</summary>
    public bool InternetReachable { get; set; } = true;

    /// <summary>Running on an Android device (the back key lives there). False on the desktop build; tests may set it.</summary>
    public bool IsAndroid { get; set; }
    public bool IsDesktop => !IsAndroid;

    public float Dpi { get; set; } = 96f;
    public bool IsPortrait => _height >= _width;
}
