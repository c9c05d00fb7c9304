namespace Bonecrash.Game.Tests;

/// <summary>Window sizes the opening view is checked at: the usual 16:9 sizes small to large, a squarer and a wider screen.</summary>
public static class OpeningScreens
{
    public static readonly (int Width, int Height)[] Sizes = [(640, 360), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080)];
}
