using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Fireworks after a stop that reached the best score: three timers, each launching one firework when it runs over.</summary>
public sealed class NewRecord : Component
{
    /// <summary>The stopped attempt reached the best score; fireworks run.</summary>
    public static bool isNewRecord;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => isNewRecord = false;

    /// <summary>Firework templates; entries 0 to 2 are used.</summary>
    public Template[] Salut = Array.Empty<Template>();
    public float Timer1;
    public float Timer2;
    public float Timer3;

    public override void OnStart()
    {
        isNewRecord = false;
        // Starting at 1.5 fires the first timer in the first frame of the celebration.
        Timer1 = 1.5f;
        Timer2 = 1.5f;
        Timer3 = 1.5f;
    }

    public override void OnFrame()
    {
        if (!isNewRecord)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        Timer1 += dt;
        Timer2 += dt;
        Timer3 += dt;

        if (Timer1 > 1.5f)
        {
            Timer1 = 0;
            Launch();
        }

        if (Timer2 > 2.0f)
        {
            Timer2 = 0;
            Launch();
        }

        if (Timer3 > 2.5f)
        {
            Timer3 = 0;
            Launch();
        }
    }

    private void Launch()
    {
        var random = Host.Random;
        var k = random.Range(0, 3);
        var firework = Host.CloneAsChild(Salut[k], Transform);
        var x = random.Range(-7, 7);
        var y = random.Range(-3, 3);
        firework.Transform.LocalPosition = new Vector3(x, y, 0);
    }
}
