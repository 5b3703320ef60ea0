/*
 * Checks that UI components described in scene JSON load with the values the JSON gives them, and
 * that a button loaded this way works. The test writes the scene into the temporary content folder
 * made by UiScene, loads it by name and reads the components back, then steps one frame to try the
 * shortcut and the layout. The viewport is UiScene's default of 540 by 960, half the canvas's
 * reference resolution, and the expected rectangle depends on that ratio.
 */
using System.Numerics;
using Clawfall.Engine.Input;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;

namespace Clawfall.Engine.Tests.UI;

public sealed class SceneDataTests
{
    /// <summary>
    /// The values cover several JSON forms: arrays for vectors, names for enums and keys, and
    /// colours both as a number array and as a hex string.
    /// </summary>
    const string Scene = """
        {
          "objects": [
            {
              "name": "Panel",
              "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                { "type": "Canvas", "SortOrder": 3, "ReferenceResolution": [1080, 1920] },
                { "type": "CanvasGroup", "Alpha": 0.5, "Interactable": true, "BlocksRaycasts": true }
              ],
              "children": [
                {
                  "name": "Btn_Claw",
                  "components": [
                    { "type": "RectTransform", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "AnchoredPosition": [-250, 290], "SizeDelta": [300, 300] },
                    { "type": "Image", "Shape": "RoundedRectangle", "CornerRadius": 40, "Rotation": 15, "RaycastTarget": true, "Color": "#FF7043" },
                    { "type": "Button", "Shortcut": "Space", "Interactable": true, "PressedTint": [0.5, 0.5, 0.5, 1] }
                  ],
                  "children": [
                    { "name": "Label", "components": [
                      { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                      { "type": "Text", "Value": "DROP", "FontSize": 64, "Bold": true, "Align": "Right" } ] }
                  ]
                },
                { "name": "Stick", "components": [ { "type": "RectTransform" }, { "type": "TouchJoystick", "Radius": 150 } ] },
                { "name": "Window", "active": false, "components": [ { "type": "RectTransform" }, { "type": "UIWindow", "TransitionSeconds": 0.5 } ] }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void Ui_components_take_their_settings_from_scene_data()
    {
        using var scene = new UiScene();
        // The file name without its extension is the scene name passed to LoadSceneNow. The Scenes
        // folder already exists because the UiScene constructor creates it.
        File.WriteAllText(Path.Combine(scene.Runtime.Options.ContentRoot, "Scenes", "Ui.json"), Scene);
        Assert.True(scene.Runtime.LoadSceneNow("Ui"));

        var panel = scene.Runtime.Find("Panel")!;
        Assert.Equal(3, panel.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.Alpha);
        var claw = panel.Transform.Find("Btn_Claw")!.SceneObject;
        var button = claw.GetComponent<Button>()!;
        Assert.Equal(Key.Space, button.Shortcut);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), button.PressedTint);
        var image = claw.GetComponent<Image>()!;
        Assert.Equal((ImageShape.RoundedRectangle, 40f, 15f, true), (image.Shape, image.CornerRadius, image.Rotation, image.RaycastTarget));
        var text = claw.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal((TextAlign.Right, true), (text.Align, text.Bold));
        Assert.Equal(150f, panel.Transform.Find("Stick")!.SceneObject.GetComponent<TouchJoystick>()!.Radius);
        // Window is inactive in the scene, so this also needs an inactive child to be found and to
        // have its settings.
        Assert.Equal(0.5f, panel.Transform.Find("Window")!.SceneObject.GetComponent<UIWindow>()!.TransitionSeconds);

        // The loaded button answers its shortcut and sits where its anchors put it.
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Input.PressKey(Key.Space);
        scene.Step();
        Assert.Equal(1, clicks);
        // The scale is 540 / 1080 = 0.5. From the bottom right corner, x is 540 - 250 * 0.5 = 415
        // and y, which the anchors measure upwards, is 960 - 290 * 0.5 = 815. The side is 300 *
        // 0.5 = 150, so half of it, 75, is taken off the centre; the image's rotation of 15 does
        // not change this rectangle.
        Assert.Equal(new RectF(415f - 75f, 815f - 75f, 150f, 150f), claw.GetComponent<RectTransform>()!.ScreenRect);
    }
}
