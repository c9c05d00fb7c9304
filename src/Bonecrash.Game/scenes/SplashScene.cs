using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The splash fader: reveals the first scene, then every <see cref="timeToSplash"/> seconds starts a
/// cover that loads <see cref="LoadedScene"/> when complete. No request is needed.
/// </summary>
public sealed class SplashScene : Fader
{
    /// <summary>The scene that follows the splash, set per scene ("MainMenu").</summary>
    public string LoadedScene = "";

    /// <summary>Seconds since the splash started or since its last cover began.</summary>
    public float time;

    /// <summary>Seconds the splash stays before it covers itself.</summary>
    public float timeToSplash;

    public override void OnFrame()
    {
        time += Host.Time.DeltaTime;
        if (time <= timeToSplash)
        {
            return;
        }

        time = 0f;
        BeginCover();
    }

    protected override string TargetScene() => LoadedScene;

    // the splash covers again every timeToSplash seconds and retries the load by itself
    protected override bool RevealWhenLoadFails => false;
}
