using System.Globalization;
using Clawfall.Engine.Settings;

namespace Clawfall.Game.Foundation;

/// <summary>A time of day kept as a string setting (hours and minutes in the current culture's short form).</summary>
public static class SavedTime
{
    public static void SetDateTime(string name) => SetDateTime(name, DateTime.Now);

    public static void SetDateTime(string name, DateTime dt) =>
        PersistentSettings.SetString(name, dt.ToString("t", CultureInfo.CurrentCulture));

    /// <summary>
    /// The stored time (on the current day), or <paramref name="dt"/> when the setting is absent or does not read
    /// as a time (the settings file can be edited by hand).
    /// </summary>
    public static DateTime GetDateTime(string name, DateTime dt)
    {
        if (!PersistentSettings.HasKey(name)) return dt;
        return DateTime.TryParse(PersistentSettings.GetString(name), CultureInfo.CurrentCulture, DateTimeStyles.None, out var stored)
            ? stored
            : dt;
    }
}
