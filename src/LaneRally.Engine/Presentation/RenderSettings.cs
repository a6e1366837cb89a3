namespace LaneRally.Engine;

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode { Linear, Exponential }

/// <summary>Scene-wide render switches (fog, ambient light) that the renderer host reads every frame.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; } = true;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    /// <summary>Exponential fog: visibility = exp(−density × distance).</summary>
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>Linear fog: no fog nearer than <see cref="FogStart"/>, full fog from <see cref="FogEnd"/> on (world units).</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 300f;
    public Color AmbientColor { get; set; } = new(0.4f, 0.42f, 0.48f);

    /// <summary>Share of fog colour (0…1) at <paramref name="distance"/> from the camera; 0 when fog is off.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        if (FogMode == FogMode.Exponential) return 1f - MathF.Exp(-MathF.Max(0f, FogDensity) * MathF.Max(0f, distance));
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return Mathf.InverseLerp(FogStart, FogEnd, distance);
    }
}
