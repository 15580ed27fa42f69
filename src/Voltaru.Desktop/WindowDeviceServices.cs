using Raylib_cs;
using Voltaru.Engine.Services;

namespace Voltaru.Desktop;

/// <summary>The desktop's device services with the window's clipboard (raylib asks the window system for it).</summary>
public sealed class WindowDeviceServices : DesktopDeviceServices
{
    /// <inheritdoc/>
    public override bool SetClipboardText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }
}
