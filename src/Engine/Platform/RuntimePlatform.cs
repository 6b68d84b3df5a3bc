/*
 * Names the platform kinds; Unknown is zero, so unset fields hold it.
 */
namespace Engine.Platform;

public enum RuntimePlatform
{
    Unknown = 0,
    LinuxDesktop = 1,
    WindowsDesktop = 2,
    MacDesktop = 3,
    Headless = 4,
}
