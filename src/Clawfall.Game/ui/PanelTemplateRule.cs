using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;

namespace Clawfall.Game.UI;

/// <summary>
/// Each panel of the stack is made from its built-in template "UIPanel/{type}", whose root must hold the panel's
/// own component: checked before anything is played, rather than failing when the panel is first pushed.
/// </summary>
public sealed class PanelTemplateRule : IContentRule
{
    public IEnumerable<string> CheckContent(Runtime runtime)
    {
        foreach (var type in Enum.GetValues<UIPanelType>().Order())
        {
            var path = $"UIPanel/{type}";
            var template = runtime.Assets.LoadResource<TemplateAsset>(path);
            if (template is null)
            {
                yield return $"content/Resources/{path}.json: the {type} panel's template is missing";
                continue;
            }
            var built = runtime.Scenes.BuildTemplateInstance(template);
            try
            {
                var panel = built.GetComponent<BasePanel>();
                if (panel is null || panel.GetType().Name != type.ToString())
                    yield return $"{template.File}: $.components: the root must hold the {type} component{(panel is null ? ", and holds no panel" : $", not {panel.GetType().Name}")}";
            }
            finally
            {
                SceneObject.Destroy(built);
            }
        }
    }
}
