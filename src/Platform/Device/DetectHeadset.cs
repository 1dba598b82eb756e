namespace Platform.Device;

/// <summary>Whether the player listens through headphones, as the device settings say.</summary>
public static class DetectHeadset
{
    public static bool Detect() => DeviceSettings.Current.Headset;
}
