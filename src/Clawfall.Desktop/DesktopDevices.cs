using Clawfall.Engine;

namespace Clawfall.Desktop;

/// <summary>
/// A device the desktop host runs beside the game (the sound device): it is handed to the host after the window
/// opened, told about every frame after the game's frame ran, and disposed when the window closes.
/// </summary>
internal interface IDesktopDevice : IDisposable
{
    void Frame(Runtime runtime, float deltaSeconds);
}
