using System.Collections;

namespace Crease.Game;

/// <summary>
/// A check that packages open on this machine: when its scene starts it opens the package at
/// <see cref="path"/> and shows a character picture from it in the image on the same object.
/// </summary>
public class AssetBundleManager : Behaviour
{
    public string path = "";
    public Image? spriteRenderer;

    /// <summary>The picture shown, a path under "character/" in the package.</summary>
    public string pictureName = "character/player";

    // A scene may point it elsewhere before it wakes; otherwise it opens the shipped "Android" package.
    protected override void Awake()
    {
        if (path.Length == 0)
            path = AppPaths.StreamingAssetsPath + "/Android";
        spriteRenderer ??= GetComponent<Image>();
    }

    protected override void Start() => StartCoroutine(Load());

    public IEnumerator Load()
    {
        var open = ContentPackage.LoadFromFileAsync(path);
        yield return open;
        var package = open.Package;
        if (package is null)
        {
            Log.Error("fail load");
            yield break;
        }
        var picture = package.LoadPicture(pictureName);
        if (picture is null)
            yield break;
        if (spriteRenderer is null)
        {
            Log.Error($"AssetBundleManager on {name}: no image to show \"{pictureName}\" in");
            yield break;
        }
        spriteRenderer.picture = picture;
    }
}
