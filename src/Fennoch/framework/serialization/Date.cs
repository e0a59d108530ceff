namespace Velm.Serialization;

/// <summary>A stored calendar date and time of day, to the second.</summary>
public sealed class Date
{
    public int Year { get; set; } = 1;
    public int Month { get; set; } = 1;
    public int Day { get; set; } = 1;
    public int Hour { get; set; }
    public int Minute { get; set; }
    public int Second { get; set; }

    public Date() { }

    public Date(DateTime value)
    {
        Year = value.Year;
        Month = value.Month;
        Day = value.Day;
        Hour = value.Hour;
        Minute = value.Minute;
        Second = value.Second;
    }

    /// <summary>
    /// The stored moment; members that make no valid date (a damaged record) give the earliest date,
    /// which every "long enough ago" check treats as long ago.
    /// </summary>
    public DateTime ToDateTime()
    {
        if (Year is < 1 or > 9999 || Month is < 1 or > 12 || Day < 1 || Day > DateTime.DaysInMonth(Year, Month)
            || Hour is < 0 or > 23 || Minute is < 0 or > 59 || Second is < 0 or > 59)
            return DateTime.MinValue;
        return new DateTime(Year, Month, Day, Hour, Minute, Second);
    }

    public override bool Equals(object? obj) =>
        obj is Date d && d.Year == Year && d.Month == Month && d.Day == Day && d.Hour == Hour && d.Minute == Minute && d.Second == Second;

    public override int GetHashCode() => HashCode.Combine(Year, Month, Day, Hour, Minute, Second);

    public override string ToString() => $"{Year:D4}-{Month:D2}-{Day:D2} {Hour:D2}:{Minute:D2}:{Second:D2}";
}
