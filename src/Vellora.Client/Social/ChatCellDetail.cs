using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Social;

/// <summary>One received chat message.</summary>
public sealed class ChatCellDetail
{
    public string _id = "";
    public string userId = "";
    public string msg = "hello";
    public string userName = "you";
    public DateTime time;

    public ChatCellDetail()
    {
        time = DateTime.Now;
    }

    /// <summary>Reads the message from <paramref name="obj"/>; <paramref name="now"/> is the local
    /// time used when "time" is missing, and <paramref name="zone"/> the device's time zone.</summary>
    public ChatCellDetail(JsonObject obj, DateTime now, TimeZoneInfo zone)
    {
        var message = ChatMessage.Read(obj);
        _id = message.Id;
        userId = message.UserId;
        msg = message.Text;
        userName = message.UserName;
        time = message.Time is { } text ? ParseTime(text, zone) ?? now : now;
    }

    public ChatCellDetail(JsonObject obj) : this(obj, DateTime.Now, TimeZoneInfo.Local)
    {
    }

    /// <summary>
    /// "yyyy-MM-ddTHH:mm:ss…" read at its fixed character positions as universal time and turned
    /// into <paramref name="zone"/>'s time; null when the text does not hold such a time.
    /// </summary>
    public static DateTime? ParseTime(string text, TimeZoneInfo zone)
    {
        if (text.Length < 19
            || !TryDigits(text, 0, 4, out var year) || !TryDigits(text, 5, 2, out var month)
            || !TryDigits(text, 8, 2, out var day) || !TryDigits(text, 11, 2, out var hour)
            || !TryDigits(text, 14, 2, out var minute) || !TryDigits(text, 17, 2, out var second))
        {
            return null;
        }
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59)
        {
            return null;
        }
        var utc = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
    }

    private static bool TryDigits(string text, int start, int length, out int value)
    {
        value = 0;
        for (var i = start; i < start + length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return int.TryParse(text.AsSpan(start, length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
