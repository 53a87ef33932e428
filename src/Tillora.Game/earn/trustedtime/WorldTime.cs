using System.Globalization;
using System.Text.Json;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.TrustedTime;

/// <summary>The world-time answer: the caller's current date and time in ISO 8601 with fractional seconds and UTC offset.</summary>
public sealed record WorldTimeApiResponse(string datetime);

/// <summary>Reading the world-time answer and the date-time text form the cash-out rules store.</summary>
public static class WorldTime
{
    /// <summary>The game setting with the world-time address; by default the back end's own clock.</summary>
    public const string EndpointSetting = "Time:WorldTimeUrl";

    /// <summary>The date-time text form stored and split by the time components: month/day/year, a blank, 24-hour time.</summary>
    public const string TextForm = "MM/dd/yyyy HH:mm:ss";

    /// <summary>How long a time fetch may take before it counts as failed.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The world-time address: the setting, else the back end's "/api/v1/time", else empty (no trusted time).</summary>
    public static string Endpoint() => SettingOrBackend(EndpointSetting, "api/v1/time");

    internal static string SettingOrBackend(string setting, string backendPath)
    {
        var settings = EarnSettings.Current;
        var own = settings.Get(setting);
        if (own.Length > 0) return own;
        var backend = settings.Get(BackendGameController.UrlSetting);
        if (!Uri.TryCreate(backend, UriKind.Absolute, out var b) || (b.Scheme != Uri.UriSchemeHttp && b.Scheme != Uri.UriSchemeHttps))
            return "";
        return new Uri(new Uri(b.ToString().TrimEnd('/') + "/"), backendPath).ToString();
    }

    /// <summary>Reads the answer's <c>datetime</c> (invariant culture); false for anything that is not such an answer.</summary>
    public static bool TryParse(string? body, out DateTimeOffset time)
    {
        time = default;
        if (string.IsNullOrEmpty(body)) return false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("datetime", out var v) || v.ValueKind != JsonValueKind.String)
                return false;
            return DateTimeOffset.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The time zone of the device the game runs on.</summary>
    public static TimeZoneInfo LocalZone =>
        GameServices.HasCurrent ? GameServices.Current.Device.Clock.LocalTimeZone : TimeZoneInfo.Local;

    /// <summary>A date-time in the stored text form.</summary>
    public static string Text(DateTime time) => time.ToString(TextForm, CultureInfo.InvariantCulture);

    /// <summary>
    /// The date number of a date: month, day and year digits joined ("01", "05", "2024" give 1052024). It is not
    /// in calendar order; compare two with <see cref="CompareDays"/>.
    /// </summary>
    public static int DateNumber(DateTime date) =>
        int.Parse(date.ToString("MMddyyyy", CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Two date numbers in calendar order: the year decides first, then the month, then the day.</summary>
    public static int CompareDays(int a, int b) => Key(a).CompareTo(Key(b));

    private static int Key(int dateNumber)
    {
        int year = dateNumber % 10000;
        int day = dateNumber / 10000 % 100;
        int month = dateNumber / 1000000;
        return year * 10000 + month * 100 + day;
    }
}
