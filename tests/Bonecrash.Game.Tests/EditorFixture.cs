using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The real editor scene on a headless host, driven by scripted pointer and keys.</summary>
public sealed class EditorFixture : IDisposable
{
    public readonly Host Host;
    public readonly ScriptedInput Input = new();
    public readonly MemoryLog Log;

    public EditorFixture(string? levelText = null, int money = 100000, bool tutorSeen = true, Action<Host>? before = null)
    {
        Host = TestHosts.Create(out Log, Input);
        GameSetup.Register(Host);
        Host.Settings.SetInt(SettingsKeys.Money, money);
        Host.Settings.SetInt(SettingsKeys.Tutor, tutorSeen ? 1 : 0);
        Directory.CreateDirectory(Host.DataDirectory);
        if (levelText != null)
        {
            File.WriteAllText(LevelPath, levelText);
        }

        before?.Invoke(Host);
        Host.Scenes.Load("Redactor");
        Frames(70); // the scene's cover fades away first
    }

    public string LevelPath => Path.Combine(Host.DataDirectory, LevelFile.EditorFileName);

    public RedactorController Controller => Host.FindComponent<RedactorController>()!;

    public SaverLoader Store => Host.FindComponent<SaverLoader>()!;

    /// <summary>The palette, found also while the edit view is hidden.</summary>
    public RedactorPanelCells Palette => Host.Objects.Select(o => o.GetComponent<RedactorPanelCells>()).First(p => p != null && !p.Object.IsDestroying)!;

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Host.RunFrame(1f / 60f);
        }
    }

    public void Key(Key key, params Key[] held)
    {
        foreach (var h in held)
        {
            Input.KeyDown(h);
        }

        Input.KeyDown(key);
        Frames();
        Input.KeyUp(key);
        foreach (var h in held)
        {
            Input.KeyUp(h);
        }

        Frames();
    }

    /// <summary>The control of that name, shown, under any canvas.</summary>
    public SceneObject Control(string path)
    {
        var names = path.Split('/');
        var found = Host.Objects.Where(o => o.Name == names[^1] && o.ActiveInHierarchy && !o.IsDestroying)
            .FirstOrDefault(o => names.Length == 1 || o.Transform.Parent?.Object.Name == names[^2]);
        return found ?? throw new InvalidOperationException($"no shown control {path}");
    }

    public static Vector2 CentreOf(SceneObject control)
    {
        var corners = new Vector3[4];
        control.GetComponent<RectLayout>()!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }

    public void Click(string path) => ClickAt(CentreOf(Control(path)));

    public void ClickAt(Vector2 screen)
    {
        Input.Press(screen);
        Frames();
        Input.Release();
        Frames();
    }

    /// <summary>Screen pixel of a world point through the main camera.</summary>
    public Vector2 Screen(Vector2 world) => Camera.Main(Host)!.WorldToScreen(new Vector3(world, 0));

    /// <summary>Presses at a world point, drags to another in a few frames and lets go.</summary>
    public void Drag(Vector2 fromWorld, Vector2 toWorld, int frames = 4)
    {
        var a = Screen(fromWorld);
        var b = Screen(toWorld);
        Input.Press(a);
        Frames();
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(Vector2.Lerp(a, b, i / (float)frames));
            Frames();
        }

        Input.Release();
        Frames();
    }

    public void OpenEditView() => Key(Engine.Key.Tab);

    /// <summary>Buys (when locked) and adds catalogue object <paramref name="id"/> to the palette through the top drawer.</summary>
    public void AddToPalette(int id)
    {
        if (!UIRedactor.isTopOpened)
        {
            Click("Objects");
            Frames(20);
        }

        var card = "Obj" + id;
        if (Host.Settings.GetInt(SettingsKeys.Obj(id)) == 0)
        {
            Click(card);
        }

        Click(card);
        Frames(2);
    }

    public void CloseDrawer()
    {
        if (UIRedactor.isTopOpened)
        {
            Click("Objects");
            Frames(20);
        }
    }

    public List<RedactorObject> Placed() => Host.FindComponents<RedactorObject>().Where(r => !r.Object.IsDestroying).ToList();

    public void Dispose() => Host.Dispose();
}
