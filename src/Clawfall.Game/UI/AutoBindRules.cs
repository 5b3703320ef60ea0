using Clawfall.Engine;
using Clawfall.Engine.Logging;

namespace Clawfall.Game.UI;

/// <summary>A naming rule that tells which components of an object a panel binds.</summary>
public interface IAutoBindRuleHelper
{
    /// <summary>
    /// Applies the rule to one object: appends a field name and a component kind for every prefix of its name.
    /// Returns whether the object binds anything.
    /// </summary>
    bool IsValidBind(Transform target, List<string> filedNames, List<string> componentTypeNames);
}

/// <summary>
/// The naming rule of the game's panels: a child named "Btn_Reload" binds its button as field "Btn_Reload";
/// "Img_Btn_Close" binds its image as "Img_Close" and its button as "Btn_Close". Every part before the last one
/// must be a known prefix.
/// </summary>
public sealed class DefaultAutoBindRuleHelper : IAutoBindRuleHelper
{
    readonly Dictionary<string, string> m_PrefixesDict = new(StringComparer.Ordinal);

    public DefaultAutoBindRuleHelper()
    {
        m_PrefixesDict.Add("Trans", "Transform");
        m_PrefixesDict.Add("OldAnim", "LegacyAnimation");
        m_PrefixesDict.Add("NewAnim", "Animator");
        m_PrefixesDict.Add("Rect", "RectTransform");
        m_PrefixesDict.Add("Canvas", "Canvas");
        m_PrefixesDict.Add("Group", "CanvasGroup");
        m_PrefixesDict.Add("VGroup", "VerticalLayoutGroup");
        m_PrefixesDict.Add("HGroup", "HorizontalLayoutGroup");
        m_PrefixesDict.Add("GGroup", "GridLayoutGroup");
        m_PrefixesDict.Add("TGroup", "ToggleGroup");
        m_PrefixesDict.Add("Btn", "Button");
        m_PrefixesDict.Add("Img", "Image");
        m_PrefixesDict.Add("RImg", "RawImage");
        m_PrefixesDict.Add("Txt", "Text");
        m_PrefixesDict.Add("Input", "InputField");
        m_PrefixesDict.Add("Slider", "Slider");
        m_PrefixesDict.Add("Mask", "Mask");
        m_PrefixesDict.Add("Mask2D", "RectMask2D");
        m_PrefixesDict.Add("Tog", "Toggle");
        m_PrefixesDict.Add("Sbar", "Scrollbar");
        m_PrefixesDict.Add("SRect", "ScrollRect");
        m_PrefixesDict.Add("Drop", "Dropdown");
        m_PrefixesDict.Add("LBtn", "KitButton");
        m_PrefixesDict.Add("LTog", "KitToggle");
        m_PrefixesDict.Add("Switch", "KitSwitch");
        m_PrefixesDict.Add("Tip", "KitTooltip");
        m_PrefixesDict.Add("Drag", "KitDragHandle");
        m_PrefixesDict.Add("Joystick", "TouchJoystick");
        m_PrefixesDict.Add("Window", "UIWindow");
    }

    /// <summary>The prefixes in table order, with the component kind each one binds.</summary>
    public IReadOnlyDictionary<string, string> Prefixes => m_PrefixesDict;

    public bool IsValidBind(Transform target, List<string> filedNames, List<string> componentTypeNames)
    {
        var name = target.SceneObject.Name;
        var parts = name.Split('_');
        if (parts.Length == 1) return false;
        var widgetName = parts[^1];
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var part = parts[i];
            if (!m_PrefixesDict.TryGetValue(part, out var kind))
            {
                Log.Error(string.Concat(name, "的命名中", part, "不存在对应的组件类型，绑定失败"));
                return false;
            }
            filedNames.Add(part + "_" + widgetName);
            componentTypeNames.Add(kind);
        }
        return true;
    }
}
