/*
 * Serves one message box that is created on first use and found again through GameState.Current.
 * Reading Instance builds it from its template when none exists, and OnCreated claims the slot or
 * destroys a second copy. TurnOn and TurnOff then drive the child window.
 */
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.UI;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.UI;

/// <summary>A general message box with a title and a message, kept for the whole run.</summary>
public sealed class MessageBox : Component
{
    /// <summary>
    /// A ref into the game state, so assigning Kept replaces the box stored there.
    /// </summary>
    static ref MessageBox? Kept => ref GameState.Current.MessageBox;

    public Text? Title;
    public Text? Message;
    UIWindow? messageWindows;

    public static MessageBox? Instance
    {
        get
        {
            if (!Kept.Exists())
            {
                var template = AssetsLoader.Load<TemplateAsset>("MessageBoxCanvas");
                if (template is null) return null;
                var obj = Runtime.Current.Instantiate(template);
                Kept = obj.GetComponent<MessageBox>();
            }
            return Kept;
        }
    }

    protected override void OnCreated()
    {
        if (Kept.Exists() && !ReferenceEquals(Kept, this))
        {
            // A duplicate leaves before its window is looked up, so its TurnOn opens nothing.
            SceneObject.Destroy(SceneObject);
            return;
        }
        Kept = this;
        SceneObject.SurviveSceneLoads();
        messageWindows = Transform.Find("MessageBox")?.SceneObject.GetComponent<UIWindow>();
    }

    public void TurnOn(string title = "", string message = "")
    {
        if (Title is not null) Title.Value = title;
        if (Message is not null) Message.Value = message;
        messageWindows?.TurnOn();
    }

    public void TurnOff() => messageWindows?.TurnOff();
}
