/*
 * Shows and changes the stored settings without keeping a copy of them. OnCreated wires the
 * buttons once; pressing a setting's button writes through PlayerSettings, directly or by way of
 * Step or Flip, and then calls Refresh, which reads the values back and redraws labels, bars and
 * button colours. OnEnter refreshes too, so the panel opens on the current values.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Settings;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// The player's settings: music and effects volume (in tens), vibration, full screen, shadow quality and screen
/// shake. Each press is stored at once and applied by whoever owns the thing (the window, the renderer, the
/// sound, the pad); Back (Esc) closes the panel.
/// </summary>
public sealed class SettingsPanel : MenuPanel
{
    public const int VolumeStep = 10;

    public Button? m_Btn_MusicDown;
    public Image? m_Img_MusicFill;
    public Text? m_Txt_Music;
    public Button? m_Btn_MusicUp;
    public Button? m_Btn_EffectsDown;
    public Image? m_Img_EffectsFill;
    public Text? m_Txt_Effects;
    public Button? m_Btn_EffectsUp;
    public Button? m_Btn_Vibration;
    public Text? m_Txt_Vibration;
    public Button? m_Btn_FullScreen;
    public Text? m_Txt_FullScreen;
    public Button? m_Btn_Shadows;
    public Text? m_Txt_Shadows;
    public Button? m_Btn_Shake;
    public Text? m_Txt_Shake;
    public Button? m_Btn_Back;

    /// <summary>
    /// The indexes are positions in the binding list on the panel's root, so reordering that list
    /// or these lines alone would put widgets in the wrong fields.
    /// </summary>
    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Btn_MusicDown = binds.GetBindComponent<Button>(0);
        m_Img_MusicFill = binds.GetBindComponent<Image>(1);
        m_Txt_Music = binds.GetBindComponent<Text>(2);
        m_Btn_MusicUp = binds.GetBindComponent<Button>(3);
        m_Btn_EffectsDown = binds.GetBindComponent<Button>(4);
        m_Img_EffectsFill = binds.GetBindComponent<Image>(5);
        m_Txt_Effects = binds.GetBindComponent<Text>(6);
        m_Btn_EffectsUp = binds.GetBindComponent<Button>(7);
        m_Btn_Vibration = binds.GetBindComponent<Button>(8);
        m_Txt_Vibration = binds.GetBindComponent<Text>(9);
        m_Btn_FullScreen = binds.GetBindComponent<Button>(10);
        m_Txt_FullScreen = binds.GetBindComponent<Text>(11);
        m_Btn_Shadows = binds.GetBindComponent<Button>(12);
        m_Txt_Shadows = binds.GetBindComponent<Text>(13);
        m_Btn_Shake = binds.GetBindComponent<Button>(14);
        m_Txt_Shake = binds.GetBindComponent<Text>(15);
        m_Btn_Back = binds.GetBindComponent<Button>(16);
    }

    protected override void OnCreated()
    {
        // Must come first, since it leads to BindWidgets: a button field that is still null would
        // be skipped by the null checks below and get no listener.
        base.OnCreated();
        m_Btn_MusicDown?.OnClick.AddListener(() => Step(PlayerSettings.MusicVolume, -VolumeStep));
        m_Btn_MusicUp?.OnClick.AddListener(() => Step(PlayerSettings.MusicVolume, VolumeStep));
        m_Btn_EffectsDown?.OnClick.AddListener(() => Step(PlayerSettings.EffectsVolume, -VolumeStep));
        m_Btn_EffectsUp?.OnClick.AddListener(() => Step(PlayerSettings.EffectsVolume, VolumeStep));
        m_Btn_Vibration?.OnClick.AddListener(() =>
        {
            PlayerSettings.SetSwitch(PlayerSettings.Vibration, !PlayerSettings.VibrationOn);
            // The pad holds its own flag, so this switch does more than Flip. It is read back
            // after the store, and the other order would hand the pad the old value.
            Runtime.Current.Input.Gamepad.RumbleEnabled = PlayerSettings.VibrationOn;
            Refresh();
        });
        // The current state is read inside the lambda, at the moment of the press, so each press
        // flips what is stored then.
        m_Btn_FullScreen?.OnClick.AddListener(() => Flip(PlayerSettings.FullScreen, PlayerSettings.FullScreenOn));
        m_Btn_Shadows?.OnClick.AddListener(() =>
        {
            // Any stored value other than ShadowHigh turns to high here, which matches Refresh
            // showing such a value as "Low".
            PlayerSettings.SetShadows(PlayerSettings.Shadows == PlayerSettings.ShadowHigh ? PlayerSettings.ShadowLow : PlayerSettings.ShadowHigh);
            Refresh();
        });
        m_Btn_Shake?.OnClick.AddListener(() => Flip(PlayerSettings.ScreenShake, PlayerSettings.ScreenShakeOn));
        m_Btn_Back?.OnClick.AddListener(() =>
        {
            // Pops only while this kind of panel is on top, so a press arriving when another panel
            // covers it doesn't close that one.
            if (UIPanelManager.GetTopPanel() is SettingsPanel) UIPanelManager.PopPanel();
        });
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }

    void Step(string key, int by)
    {
        // Rounded to the step, so that a hand-edited 37 goes to 40 or 30.
        int now = PlayerSettings.Volume(key);
        // Integer division does the rounding. Up from 37: 37 / 10 is 3, plus 1, times 10 gives 40.
        // Down from 37: 46 / 10 is 4, so 40 less 10 gives 30. Exact tens move a full step: 40 goes
        // to 50 or 30. No limit is applied here, so 100 up passes 110 and 0 down passes -10 to
        // SetVolume.
        int next = by > 0 ? (now / VolumeStep + 1) * VolumeStep : (now + VolumeStep - 1) / VolumeStep * VolumeStep - VolumeStep;
        PlayerSettings.SetVolume(key, next);
        Refresh();
    }

    /// <summary>
    /// Takes the state before the press and stores its opposite.
    /// </summary>
    void Flip(string key, bool on)
    {
        PlayerSettings.SetSwitch(key, !on);
        Refresh();
    }

    /// <summary>Shows the stored values.</summary>
    void Refresh()
    {
        ShowVolume(m_Txt_Music, m_Img_MusicFill, PlayerSettings.Volume(PlayerSettings.MusicVolume));
        ShowVolume(m_Txt_Effects, m_Img_EffectsFill, PlayerSettings.Volume(PlayerSettings.EffectsVolume));
        ShowSwitch(m_Btn_Vibration, m_Txt_Vibration, PlayerSettings.VibrationOn, "On", "Off");
        ShowSwitch(m_Btn_FullScreen, m_Txt_FullScreen, PlayerSettings.FullScreenOn, "On", "Off");
        ShowSwitch(m_Btn_Shadows, m_Txt_Shadows, PlayerSettings.Shadows == PlayerSettings.ShadowHigh, "High", "Low");
        ShowSwitch(m_Btn_Shake, m_Txt_Shake, PlayerSettings.ScreenShakeOn, "On", "Off");
    }

    static void ShowVolume(Text? label, Image? fill, int volume)
    {
        if (label is not null) label.Value = volume.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The right anchor is the volume as a share of the bar, so 70 fills it to 0.7.
        if (fill?.GetComponent<RectTransform>() is { } rect) rect.AnchorMax = new Vector2(volume / 100f, 1f);
        // At zero the fill is hidden altogether, and any higher volume brings it back.
        fill?.SceneObject.SetActive(volume > 0);
    }

    static readonly Engine.Rendering.Color OnColour = new(0.40f, 0.73f, 0.42f);
    static readonly Engine.Rendering.Color OffColour = new(0.3f, 0.25f, 0.56f);

    static void ShowSwitch(Button? button, Text? label, bool on, string onText, string offText)
    {
        if (label is not null) label.Value = on ? onText : offText;
        // The colour goes on the button's own image, so a button without one shows its state by
        // the label alone.
        if (button?.GetComponent<Image>() is { } image) image.Color = on ? OnColour : OffColour;
    }
}
