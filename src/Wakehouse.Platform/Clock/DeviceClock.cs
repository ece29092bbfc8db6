using System.Globalization;

namespace Wakehouse.Platform;

/// <summary>
/// The machine's local date and time, and the text form a date-time is stored in. Tests set the clock to
/// a moment of their choosing and move it forward, so "seven minutes later" needs no waiting.
/// </summary>
public sealed class DeviceClock : RuntimeService
{
    private DateTime? setTo;

    /// <summary>The local date and time now: the real clock, or the moment a test set.</summary>
    public static DateTime Now => Runtime.Require().Services.Get<DeviceClock>().Read();

    /// <summary>Holds the clock at <paramref name="moment"/> until it is moved or released.</summary>
    public static void Set(DateTime moment) => Runtime.Require().Services.Get<DeviceClock>().setTo = moment;

    /// <summary>Moves a set clock forward (or back, with a negative span); starts from now when not set.</summary>
    public static void Advance(TimeSpan span)
    {
        var clock = Runtime.Require().Services.Get<DeviceClock>();
        clock.setTo = clock.Read() + span;
    }

    /// <summary>Back to the machine's real clock.</summary>
    public static void Release() => Runtime.Require().Services.Get<DeviceClock>().setTo = null;

    private DateTime Read() => setTo ?? DateTime.Now;

    /// <summary>
    /// The default text form of a date-time on this machine (its general date and long time pattern),
    /// which is what gets stored; it keeps whole seconds.
    /// </summary>
    public static string ToText(DateTime moment) => moment.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a date-time written by <see cref="ToText"/>. False for an empty or foreign text, such as one
    /// written before the machine's regional format changed.
    /// </summary>
    public static bool TryParse(string? text, out DateTime moment) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out moment);
}
