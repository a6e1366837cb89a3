namespace LaneRally.Engine;

public enum HapticPulse { Selection, Light, Medium, Heavy, Success, Warning, Failure, Default }

/// <summary>Haptic pulses of the device.</summary>
public interface IHapticsService
{
    void Pulse(HapticPulse pulse);
}

/// <summary>Stand-in that keeps the pulses asked for, in order (the desktop has no vibration).</summary>
public sealed class RecordingHapticsService : IHapticsService
{
    readonly List<HapticPulse> _pulses = new();
    public IReadOnlyList<HapticPulse> Pulses => _pulses;
    public void Pulse(HapticPulse pulse) => _pulses.Add(pulse);
}
