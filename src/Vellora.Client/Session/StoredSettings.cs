using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>
/// The session's entries in the key-value settings store: the sound, vibration and notification
/// switches, the login kind and the device's identifier, read at start, written as they change.
/// </summary>
public sealed class StoredSettings
{
    public const string SoundKey = "sound";
    public const string VibrateKey = "vibrate";

    /// <summary>The notification switch; while it is off the login sends no push token.</summary>
    public const string NotificationKey = "notification";

    /// <summary>The login kind by its lower-case name; a logout leaves 0.</summary>
    public const string SessionKey = "session";

    /// <summary>The colour-blind marks switch and the interface size in percent: the device's, kept across a logout.</summary>
    public const string ColourMarksKey = "colour_marks";
    public const string UiScaleKey = "ui_scale";

    /// <summary>The device identifier, kept across a logout's wipe.</summary>
    public const string DeviceIdKey = "device_id";

    private readonly GS _gs;

    public StoredSettings(GS gs) => _gs = gs;

    /// <summary>The switches, the login kind and the device identifier as stored (a new identifier the first time).</summary>
    public void Load()
    {
        var store = _gs.Settings;
        _gs.isVibrate = store.GetInt(VibrateKey, 1) == 1;
        _gs.isSound = store.GetInt(SoundKey, 1) == 1;
        _gs.isNotification = store.GetInt(NotificationKey, 1) == 1;
        _gs.session = GS.ParseSession(store.GetString(SessionKey, "none")) ?? GameSession.none;
        _gs.deviceUniqueIdentifier = LoadDeviceId();
        if (_gs.Node.World is { } world)
        {
            world.Display.ColourMarks = store.GetInt(ColourMarksKey, 0) == 1;
            world.Display.ScalePercent = store.GetInt(UiScaleKey, DisplayOptions.MinScale);
        }
    }

    /// <summary>Stores the display choices at once: they are the device's, not the session's.</summary>
    public void SaveDisplay(DisplayOptions display)
    {
        var store = _gs.Settings;
        store.SetInt(ColourMarksKey, display.ColourMarks ? 1 : 0);
        store.SetInt(UiScaleKey, display.ScalePercent);
        store.Flush();
    }

    /// <summary>Stores the sound, vibration and notification switches (background and exit).</summary>
    public void SaveSwitches()
    {
        var store = _gs.Settings;
        store.SetInt(VibrateKey, _gs.isVibrate ? 1 : 0);
        store.SetInt(SoundKey, _gs.isSound ? 1 : 0);
        store.SetInt(NotificationKey, _gs.isNotification ? 1 : 0);
        store.Flush();
    }

    /// <summary>A logout: everything goes but the device identifier, and no login kind is left.</summary>
    public void Wipe()
    {
        var store = _gs.Settings;
        int marks = store.GetInt(ColourMarksKey, 0), scale = store.GetInt(UiScaleKey, DisplayOptions.MinScale);
        store.DeleteAll();
        store.SetInt(ColourMarksKey, marks);
        store.SetInt(UiScaleKey, scale);
        store.SetInt(SessionKey, 0);
        // The identifier stands for the device, not the session: a guest who signs in again is the same guest.
        store.SetString(DeviceIdKey, _gs.deviceUniqueIdentifier);
        store.Flush();
    }

    private string LoadDeviceId()
    {
        var store = _gs.Settings;
        string id = store.GetString(DeviceIdKey, "");
        if (Guid.TryParse(id, out _))
            return id;
        // No identifier yet: the app has never run on this device.
        _gs.isFirstStart = true;
        id = Guid.NewGuid().ToString("D");
        store.SetString(DeviceIdKey, id);
        store.Flush();
        return id;
    }
}
