using System.Numerics;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Input;
using Clawfall.Engine.UI;

namespace Clawfall.Engine.Tests.UI;

/// <summary>
/// A headless runtime at a given viewport size with one canvas ready, plus helpers to build elements and to
/// press the pointer the way a player would. Viewport pixels: origin top-left, y down.
/// </summary>
public sealed class UiScene : IDisposable
{
    readonly string _content;
    readonly string _data;

    public UiScene(int width = 540, int height = 960)
    {
        _content = Directory.CreateTempSubdirectory("clawfall-ui-content-").FullName;
        _data = Directory.CreateTempSubdirectory("clawfall-ui-data-").FullName;
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            ContentRoot = _content,
            DataFolder = _data,
            ComponentAssemblies = [typeof(UiScene).Assembly],
            RethrowExceptions = true,
        });
        Runtime.Screen.SetSize(width, height);
        Canvas = AddCanvas("Canvas");
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public InputState Input => Runtime.Input;
    public UiSystem Ui => Runtime.Ui;

    /// <summary>The canvas made with the scene (sort order 0).</summary>
    public SceneObject Canvas { get; }

    public SceneObject AddCanvas(string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An element under <paramref name="parent"/>; pivot defaults to the centre.</summary>
    public static RectTransform Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>An element of that size centred on the parent at an offset (canvas units).</summary>
    public static RectTransform Centred(SceneObject parent, string name, Vector2 size, Vector2 offset = default) =>
        Element(parent, name, new(0.5f), new(0.5f), offset, size);

    public static T With<T>(RectTransform rect) where T : Component, new() => rect.SceneObject.AddComponent<T>();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Press(Vector2 position, PointerButton button = PointerButton.Primary)
    {
        Input.PressPointer(position, button);
        Step();
    }

    public void Release(Vector2 position, PointerButton button = PointerButton.Primary)
    {
        Input.ReleasePointer(position, button);
        Step();
    }

    /// <summary>Press in one frame, release in the next.</summary>
    public void Click(Vector2 position, PointerButton button = PointerButton.Primary)
    {
        Press(position, button);
        Release(position, button);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Host.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records the clicks on its element.</summary>
public sealed class ClickProbe : Component, IPointerClickHandler
{
    public List<PointerButton> Clicks { get; } = [];

    public void OnPointerClick(PointerClick click) => Clicks.Add(click.Button);
}
