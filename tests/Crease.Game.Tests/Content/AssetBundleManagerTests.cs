/*
 * Runs the bundle manager in a throwaway game world, once with a shipped package on disk and once
 * without. Any package must be written before NewManager, since the manager looks for it when its
 * scene starts.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

public sealed class AssetBundleManagerTests : IDisposable
{
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    static (AssetBundleManager, Image) NewManager()
    {
        var o = new SceneObject("bundle check");
        var image = o.AddComponent<Image>();
        return (o.AddComponent<AssetBundleManager>(), image);
    }

    [Fact]
    public void Shows_the_character_picture_of_the_shipped_package_when_its_scene_starts()
    {
        m_world.WriteShipped("Android", SamplePackages.Plain());
        var (manager, image) = NewManager();

        // Stops on an error as well as on a picture, so a failed load ends the wait and shows up
        // in the asserts below.
        GameTestWorld.RunUntil(() => image.picture is not null || m_world.Errors.Any(), background: true);

        Assert.Equal(AppPaths.StreamingAssetsPath + "/Android", manager.path);
        Assert.Equal((4, 2), (image.picture!.Width, image.picture.Height));
        Assert.Empty(m_world.Errors);
    }

    [Fact]
    public void Without_a_package_it_says_fail_load_and_shows_nothing()
    {
        var (_, image) = NewManager();

        GameTestWorld.RunUntil(() => m_world.Errors.Contains("fail load"), background: true);

        Assert.Null(image.picture);
    }
}
