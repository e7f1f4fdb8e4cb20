namespace Quillbee.Services.Platform;

/// <summary>Short haptic taps. The desktop has no haptic engine, so a request does nothing.</summary>
public static class Haptics
{
    public static void Transient(float intensity, float sharpness) { }
}
