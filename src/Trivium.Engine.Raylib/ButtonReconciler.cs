using Trivium.Engine.Rendering;
namespace Trivium.Engine.Raylib;

/// <summary>
/// Keeps the pointer presses and releases sent to the game in step with the raw button events the
/// X server reported. raylib reports a button change at most one poll after the raw connection sees it;
/// when two polls pass and the raw events hold a press and a release that raylib never showed (both
/// inside one poll), the missing pair is sent. Differences that stay unexplained for a while are dropped.
/// </summary>
public sealed class ButtonReconciler
{
    /// <summary>Polls without raw events after which the counts are brought back in step.</summary>
    public const int ForgetAfterPolls = 200;

    private long _rawDown, _rawUp, _sentDown, _sentUp, _polls, _rawAtPoll;

    /// <summary>Starts a poll with the raw presses and releases read since the last one.</summary>
    /// <param name="overWindow">The pointer is over the window or the button is held from it; raw events elsewhere are not ours.</param>
    public void Poll(long presses, long releases, bool overWindow)
    {
        _polls++;
        if ((presses | releases) == 0 || !overWindow) return;
        _rawDown += presses;
        _rawUp += releases;
        _rawAtPoll = _polls;
    }

    /// <summary>Notes a press (true) or release sent to the game.</summary>
    public void Sent(bool down)
    {
        if (down) _sentDown++;
        else _sentUp++;
    }

    /// <summary>
    /// The number of whole clicks to add now. With the button up each is a press then a release; with
    /// it held, a release then a press (the second press of a quick double click).
    /// </summary>
    public int Missing()
    {
        if (_polls - _rawAtPoll < 2) return 0;
        int n = 0;
        while (_rawDown > _sentDown && _rawUp > _sentUp)
        {
            _sentDown++;
            _sentUp++;
            n++;
        }
        if (_polls - _rawAtPoll > ForgetAfterPolls)
        {
            _rawDown = _sentDown;
            _rawUp = _sentUp;
        }
        return n;
    }
}
