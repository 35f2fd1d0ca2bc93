/*
 * Assembles the settings menu under the title panel's parent and wires its controls to the scene's
 * UserConfig through closures. Build needs the title panel to be in the scene already, and the
 * helpers below it only lay out rows on the card. User changes flow from a control's event to
 * UserConfig or a manager. The way back is the toggler's Opened event, which copies the stored
 * values into the controls, so the config stays the one source of truth.
 */
using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The settings menu, opened from the title screen's SETTINGS button and closed with CLOSE or Escape: sound
/// on/off, the effects volume, the ambient loop and vibration (kept and shown; a desktop has no motor).
/// </summary>
internal static class SettingsContent
{
    /// <summary>
    /// Both the size of one press and the grid that StepVolume snaps to.
    /// </summary>
    private const float VolumeStep = 0.1f;

    public static void Build(Scene scene)
    {
        var user = UserConfig.Of(scene);
        // Inactive panels are included so a hidden title screen is still found; First throws if no
        // panel has that name.
        var panels = scene.FindObjectsOfType<UIPanel>(includeInactive: true);
        var title = panels.First(p => p.PanelName == UIPanelName.TITLE_SCREEN).Transform;
        var screen = title.Parent!;
        var center = new Vec2(0.5f, 0.5f);

        var open = UIStyle.Button(scene, title, "SettingsButton", "SETTINGS", new Vec2(0f, 1f), new Vec2(115f, -46f), new Vec2(200f, 64f), ButtonKind.Secondary);
        // The hourly reward's card is collected before anything else: it stays over the button (the title's last child).
        title.Children.FirstOrDefault(c => c.GameObject.Name == "OfflineRewardScreenGO")?.SetParent(title, false);

        // Drawn over every panel; it takes every tap while it shows.
        var menu = UIBuilder.Stretch(scene, "SettingsMenu", screen);
        // Made before the card, so the card, a later child, is drawn over the dimming.
        UIStyle.DimLayer(scene, menu.Transform);
        var card = UIStyle.Card(scene, "Card", menu.Transform, center, new Vec2(0f, 10f), new Vec2(640f, 900f)).Transform;
        UIBuilder.Text(scene, "Title", card, "SETTINGS", new Vec2(0.5f, 1f), new Vec2(0f, -70f), 64f, UIStyle.Ink, 600f, bold: true);

        var toggler = scene.CreateObject("SettingMenuToggle").AddComponent<SettingMenuToggle>();
        toggler.MenuGO = menu;
        toggler.HiddenOffset = 720f;
        open.Clicked += () => toggler.SetMenuState(true);

        var sound = Toggle(scene, card, "Sound", "SOUND", 250f);
        // ToggleSound takes no target state, so it is called only when the switch and the stored
        // setting disagree; a change that already matches does nothing.
        sound.ValueChanged += on =>
        {
            if (on != user.SoundFX)
                SoundManager.Instance?.ToggleSound();
        };

        Row(scene, card, "VolumeLabel", "EFFECTS VOLUME", 140f);
        var minus = SmallButton(scene, card, "VolumeDown", "-", new Vec2(-245f, 60f));
        var plus = SmallButton(scene, card, "VolumeUp", "+", new Vec2(135f, 60f));
        // Centred boxes leave 13 units on each side of the slider: minus ends at -203, the slider
        // spans -190 to 80, plus starts at 93.
        var sliderObj = UIBuilder.Rect(scene, "Volume", card, center, new Vec2(-55f, 60f), new Vec2(270f, 30f));
        var slider = sliderObj.AddComponent<UISlider>();
        // Stays empty until ShowVolume first runs, when the menu opens or a volume button is
        // pressed.
        var percent = UIBuilder.Text(scene, "VolumeValue", card, "", center, new Vec2(240f, 60f), 38f, UIStyle.Ink, 120f, bold: true);
        void ShowVolume()
        {
            float v = user.SoundFXVolume;
            slider.Value = v;
            // Rounding comes before the cast because a float just under 0.7 would otherwise be cut
            // to 69%.
            percent.Text = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        void StepVolume(float by)
        {
            // Snaps to whole steps so float error cannot build up: a stored 0.34 plus 0.1 gives
            // 4.4 steps, rounded to 4, so 0.4 is stored.
            user.SoundFXVolume = MathF.Round((user.SoundFXVolume + by) / VolumeStep) * VolumeStep;
            ShowVolume();
            SoundManager.Instance?.Play(SoundManager.Instance.BuyUpgrade);
        }
        minus.Clicked += () => StepVolume(-VolumeStep);
        plus.Clicked += () => StepVolume(VolumeStep);

        var ambient = Toggle(scene, card, "AmbientSound", "AMBIENT SOUND", -50f);
        // The loop is only heard with sound on: with sound off its switch reads OFF and waits.
        ambient.GetComponent<SwitchView>()!.Available = () => user.SoundFX;
        var ambientNote = Note(scene, card, "AmbientNote", "heard only while Sound is on", -105f);
        // The exact opposite of the switch's Available condition, so the note explains the switch
        // just while it is held at OFF.
        ambientNote.GameObject.AddComponent<ShownWhen>().Condition = () => !user.SoundFX;
        ambient.ValueChanged += on =>
        {
            // Stored first, since UpdateAmbiance is not passed the new choice.
            user.SetAmbiantSound(on);
            SoundManager.Instance?.UpdateAmbiance();
        };

        var vibrationToggle = Toggle(scene, card, "Vibration", "VIBRATION", -175f);
        Note(scene, card, "VibrationNote", "kept for devices that can vibrate", -230f);
        var vibration = vibrationToggle.GameObject.AddComponent<ToggleVibration>();
        vibration.StateToggle = vibrationToggle;
        vibrationToggle.ValueChanged += on =>
        {
            if (on != user.Vibration)
                vibration.Toggle();
        };

        UIStyle.Button(scene, card, "CloseSettings", "CLOSE", new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(360f, 104f),
            clicked: () => toggler.SetMenuState(false));

        // Every control shows what is stored each time the menu opens.
        toggler.Opened += () =>
        {
            // Set without notifying, so that refreshing the display does not run the change
            // handlers above.
            sound.SetIsOnWithoutNotify(user.SoundFX);
            ambient.SetIsOnWithoutNotify(user.AmbiantSound);
            vibration.Show(user.Vibration);
            ShowVolume();
        };
    }

    /// <summary>
    /// Here and in the helpers below, y is measured from the card's centre. Box centres and widths
    /// are paired to share a left edge at -290: -40 - 250 here and in Note, -90 - 200 in Toggle.
    /// Change one and its partner must follow.
    /// </summary>
    private static void Row(Scene scene, Transform card, string name, string label, float y)
    {
        var text = UIBuilder.Text(scene, name, card, label, new Vec2(0.5f, 0.5f), new Vec2(-40f, y), 38f, UIStyle.Ink, 500f, bold: true);
        text.Alignment = TextAlign.Left;
    }

    private static UIText Note(Scene scene, Transform card, string name, string text, float y)
    {
        var note = UIBuilder.Text(scene, name, card, text, new Vec2(0.5f, 0.5f), new Vec2(-40f, y), 26f, UIStyle.InkSoft, 500f);
        note.Alignment = TextAlign.Left;
        return note;
    }

    /// <summary>A label on the left and an ON/OFF switch on the right.</summary>
    private static UIToggle Toggle(Scene scene, Transform card, string name, string label, float y)
    {
        var text = UIBuilder.Text(scene, name + "Label", card, label, new Vec2(0.5f, 0.5f), new Vec2(-90f, y), 38f, UIStyle.Ink, 400f, bold: true);
        text.Alignment = TextAlign.Left;
        return UIStyle.Switch(scene, card, name, new Vec2(0.5f, 0.5f), new Vec2(205f, y));
    }

    /// <summary>
    /// The label is a child of the image, so it moves with the button.
    /// </summary>
    private static UIButton SmallButton(Scene scene, Transform card, string name, string label, Vec2 position)
    {
        var o = UIBuilder.Image(scene, name, card, new Vec2(0.5f, 0.5f), position, new Vec2(84f, 84f), UIStyle.Secondary, 1f);
        UIBuilder.Text(scene, "Label", o.Transform, label, new Vec2(0.5f, 0.5f), new Vec2(0f, 3f), 56f, UIStyle.OnDark, 84f, bold: true);
        return o.GameObject.AddComponent<UIButton>();
    }
}
