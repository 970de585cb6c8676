using Trivium.Engine.Platform;
using RL = Raylib_cs.Raylib;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>The system clipboard through the window (loop thread only).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
