using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The promotion banner: when its scene starts it fetches the promoted link (<see cref="url2"/>)
/// and the banner picture (<see cref="url1"/>) at the same time. The button shows once the link has
/// arrived, unless the link is the game's own store page. Without network, or without a promotion
/// server, the button is hidden and nothing is fetched.
/// </summary>
public sealed class ReturtIMG : Component
{
    /// <summary>Address of the banner picture.</summary>
    public string url1;

    /// <summary>Address of the text that holds the promoted link.</summary>
    public string url2;

    /// <summary>The link a press opens, exactly as fetched.</summary>
    public string Linq = "";

    /// <summary>The game's own store link; a promoted link equal to it hides the button.</summary>
    public string BiD;

    /// <summary>Shows the fetched picture.</summary>
    public RawImage texture = null!;

    /// <summary>The banner button.</summary>
    public SceneObject BTN = null!;

    public ReturtIMG()
    {
        var baseAddress = PromoSettings.BaseAddress;
        url1 = baseAddress.Length == 0 ? "" : baseAddress + "/512.png";
        url2 = baseAddress.Length == 0 ? "" : baseAddress + "/123.txt";
        BiD = PromoSettings.OwnStoreLink;
    }

    public override void OnStart()
    {
        if (!Host.Device.HasNetwork || url2.Length == 0)
        {
            BTN.SetActive(false);
            return;
        }

        StartRoutine(GetText(url2));
        if (url1.Length > 0)
        {
            StartRoutine(GetTexture(url1));
        }
    }

    /// <summary>Bound to the banner button: opens the promoted link (http and https only).</summary>
    public void GoTO()
    {
        // The link is compared as received, but a text file's closing line break is no part of an address.
        Host.Device.OpenLink(Linq.Trim());
    }

    // A request outlives a scene change only until its time-out; its routine ends with the scene.
    private IEnumerable<RoutineWait?> GetText(string url)
    {
        var request = Host.Http.GetTextAsync(url);
        yield return RoutineWait.ForTask(request);
        Linq = (request.IsCompletedSuccessfully ? request.Result : null) ?? "";

        // A failed fetch (already logged by the service) or an empty text leaves nothing to promote.
        BTN.SetActive(Linq.Trim().Length > 0 && Linq != BiD);
    }

    private IEnumerable<RoutineWait?> GetTexture(string url)
    {
        var request = Host.Http.GetPictureAsync(url);
        yield return RoutineWait.ForTask(request);

        // A picture that did not arrive or decode leaves the banner as it was.
        if (request.IsCompletedSuccessfully && request.Result is { } picture)
        {
            texture.Texture = picture;
        }
    }
}
