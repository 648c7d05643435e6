namespace Crease.Game;

/// <summary>The level scene, built in code.</summary>
public static class PlayScene
{
    public const string Name = "play";

    /// <summary>Half the visible height in world units: the 200-unit sheet fills most of a portrait window's width.</summary>
    public const float CameraSize = 200f;

    /// <summary>The table behind the paper.</summary>
    public static readonly Color TableColor = new(0.17f, 0.31f, 0.36f);

    public static void Build()
    {
        var cam = new SceneObject("main_camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, 100);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = CameraSize;
        camera.backgroundColor = TableColor;

        var template = PaperViewTemplate.Create(PaperMaterials.CreatePaper(), PaperMaterials.CreateBand(),
            PaperViewTemplate.SceneEdgeWidth, PaperViewTemplate.SceneAngStep);
        var sheet = template.Instantiate();
        sheet.name = "root";
        sheet.GetComponent<Polygon>()!.SetPolygon(JUtility.GetRectPolygon(100, 100));
    }
}
