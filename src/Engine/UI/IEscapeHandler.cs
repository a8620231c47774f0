namespace Mirrorspear.Engine;

/// <summary>
/// A behaviour in a canvas's tree that closes something on Esc (the back key). One press goes to the
/// top-most listener first, in draw order (canvases by sorting order, then hierarchy order), and on down
/// only while a listener answers false (nothing of its own was open), so one press never closes a panel
/// under a dialog. Listeners take the key here instead of reading it in Update.
/// </summary>
public interface IEscapeHandler
{
    /// <summary>Closes what this listener has open; false when it had nothing to close.</summary>
    bool OnEscape();
}
