using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The age gate: day, month and year lists, and the notice shown when the date is refused.</summary>
public class AgePanelUI : Component
{
    public string[] day = Array.Empty<string>();
    public string[] month = Array.Empty<string>();
    public string[] year = Array.Empty<string>();

    public int dayIndex;
    public int monthIndex;
    public int yearIndex;

    /// <summary>Whether the error notice is shown.</summary>
    public bool ageError;

    protected override void Start()
    {
        day = AgeOptions.Days();
        year = AgeOptions.Years(Platform.Clock.UtcNow.Year);
        yearIndex = 0;
        month = AgeOptions.Months(CultureInfo.CurrentCulture);
        ageError = false;
    }

    /// <summary>The continue button: closes the panel when the date is accepted, shows the notice otherwise.</summary>
    public void Continue()
    {
        ageError = false;
        var server = ServerManager.Instance;
        if (server == null || year.Length == 0) { ageError = true; return; }
        var y = int.Parse(year[Math.Clamp(yearIndex, 0, year.Length - 1)], CultureInfo.InvariantCulture);
        if (server.SetAge(y, monthIndex + 1, dayIndex + 1)) gameObject.SetActive(false);
        else ageError = true;
    }
}
