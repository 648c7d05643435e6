namespace Crease.Game;

/// <summary>Widens the orthographic view on tablets of one device family.</summary>
public sealed class CameraManager : Behaviour
{
    public float ipadValue = 250f;
    public Camera? mainCamera;

    protected override void Awake() => SetCameraAspect();

    public void SetCameraAspect()
    {
        if (IsPad() && mainCamera != null) mainCamera.orthographicSize = ipadValue;
    }

    public static bool IsPad() => IsPad(SystemInfo.deviceModel);

    internal static bool IsPad(string model)
    {
        var m = model.ToLowerInvariant().Trim();
        // Shorter texts than the three letters compared are simply not a pad.
        if (m.Length < 3) return false;
        var head = m[..3];
        if (head == "iph") return false;
        return head == "ipa";
    }
}
