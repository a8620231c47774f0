using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Utilities;

/// <summary>
/// Saves a numbered screenshot each time K is pressed. The number is stored, so after a restart the numbering
/// goes on and no file is overwritten.
/// </summary>
public class CaptureScreen : Behaviour
{
    public enum Extentionn { PNG = 0, JPG = 1 }

    private int num;
    public int multiplier = 1;
    public Extentionn _Extension = Extentionn.PNG;

    /// <summary>The folder under the data folder the screenshots go to.</summary>
    public const string Folder = "screenshots";

    /// <summary>Number of the next screenshot.</summary>
    public int Next => num;

    protected override void Start() => num = Preferences.GetInt(Constantf.ScreenshotKey, 1);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.K)) TakeScreenShot();
    }

    /// <summary>The file name of screenshot <paramref name="number"/>; null for an unknown file type.</summary>
    public static string? FileName(int number, Extentionn extension) => extension switch
    {
        Extentionn.PNG => "Screenshot" + number.ToString(CultureInfo.InvariantCulture) + ".png",
        Extentionn.JPG => "Screenshot" + number.ToString(CultureInfo.InvariantCulture) + ".jpg",
        _ => null,
    };

    public void TakeScreenShot()
    {
        if (FileName(num, _Extension) is not { } name) return;
        num++;
        Application.CaptureScreenshot(Path.Combine(Folder, name), Math.Max(1, multiplier));
        Preferences.SetInt(Constantf.ScreenshotKey, num);
    }
}
