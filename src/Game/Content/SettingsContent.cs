using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The settings menu, opened from the title screen's SETTINGS button and closed with CLOSE or Escape: sound
/// on/off, the effects volume, the ambient loop and vibration (kept and shown; a desktop has no motor).
/// </summary>
internal static class SettingsContent
{
    private const float VolumeStep = 0.1f;

    public static void Build(Scene scene)
    {
        var panels = scene.FindObjectsOfType<UIPanel>(includeInactive: true);
        var title = panels.First(p => p.PanelName == UIPanelName.TITLE_SCREEN).Transform;
        var screen = title.Parent!;
        var center = new Vec2(0.5f, 0.5f);

        var open = UIBuilder.Image(scene, "SettingsButton", title, new Vec2(0f, 1f), new Vec2(110f, -42f), new Vec2(190f, 60f), new ColorRGBA(0.13f, 0.15f, 0.22f, 0.85f), 1f);
        UIBuilder.Text(scene, "Label", open.Transform, "SETTINGS", center, Vec2.Zero, 32f, GameScene.TextLight, 190f, bold: true);

        // Drawn over every panel; it takes every tap while it shows.
        var menu = UIBuilder.Stretch(scene, "SettingsMenu", screen);
        var veil = menu.AddComponent<UIImage>();
        veil.Color = new ColorRGBA(0.05f, 0.06f, 0.1f, 0.6f);
        veil.RaycastTarget = true;
        var card = UIBuilder.Image(scene, "Card", menu.Transform, center, new Vec2(0f, 20f), new Vec2(620f, 820f), new ColorRGBA(0.97f, 0.97f, 0.98f, 1f), 0.08f).Transform;
        UIBuilder.Text(scene, "Title", card, "SETTINGS", new Vec2(0.5f, 1f), new Vec2(0f, -70f), 70f, GameScene.TextDark, 600f, bold: true);

        var toggler = scene.CreateObject("SettingMenuToggle").AddComponent<SettingMenuToggle>();
        toggler.MenuGO = menu;
        toggler.HiddenOffset = 720f;
        open.GameObject.AddComponent<UIButton>().Clicked += () => toggler.SetMenuState(true);

        var sound = Toggle(scene, card, "Sound", "SOUND", 230f);
        sound.ValueChanged += on =>
        {
            if (on != UserConfig.SoundFX)
                SoundManager.Instance?.ToggleSound();
        };

        Row(scene, card, "VolumeLabel", "EFFECTS VOLUME", 110f);
        var minus = SmallButton(scene, card, "VolumeDown", "-", new Vec2(-240f, 40f));
        var plus = SmallButton(scene, card, "VolumeUp", "+", new Vec2(240f, 40f));
        var sliderObj = UIBuilder.Rect(scene, "Volume", card, center, new Vec2(-45f, 40f), new Vec2(250f, 26f));
        var slider = sliderObj.AddComponent<UISlider>();
        var percent = UIBuilder.Text(scene, "VolumeValue", card, "", center, new Vec2(143f, 40f), 32f, GameScene.TextDark, 100f, bold: true);
        void ShowVolume()
        {
            float v = UserConfig.SoundFXVolume;
            slider.Value = v;
            percent.Text = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        void StepVolume(float by)
        {
            UserConfig.SoundFXVolume = MathF.Round((UserConfig.SoundFXVolume + by) / VolumeStep) * VolumeStep;
            ShowVolume();
            SoundManager.Instance?.Play(SoundManager.Instance.BuyUpgrade);
        }
        minus.Clicked += () => StepVolume(-VolumeStep);
        plus.Clicked += () => StepVolume(VolumeStep);

        var ambient = Toggle(scene, card, "AmbientSound", "AMBIENT SOUND", -60f);
        ambient.ValueChanged += on =>
        {
            UserConfig.SetAmbiantSound(on);
            SoundManager.Instance?.UpdateAmbiance();
        };

        var vibrationToggle = Toggle(scene, card, "Vibration", "VIBRATION", -180f);
        UIBuilder.Text(scene, "VibrationNote", card, "kept for devices that can vibrate", center, new Vec2(0f, -235f), 28f, GameScene.TextDark, 600f);
        var vibration = vibrationToggle.GameObject.AddComponent<ToggleVibration>();
        vibration.StateToggle = vibrationToggle;
        vibrationToggle.ValueChanged += on =>
        {
            if (on != UserConfig.Vibration)
                vibration.Toggle();
        };

        var close = UIBuilder.Image(scene, "CloseSettings", card, new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(360f, 100f), GameScene.Accent, 0.3f);
        UIBuilder.Text(scene, "Label", close.Transform, "CLOSE", center, Vec2.Zero, 52f, GameScene.TextLight, 360f, bold: true);
        close.GameObject.AddComponent<UIButton>().Clicked += () => toggler.SetMenuState(false);

        // Every control shows what is stored each time the menu opens.
        toggler.Opened += () =>
        {
            sound.SetIsOnWithoutNotify(UserConfig.SoundFX);
            ambient.SetIsOnWithoutNotify(UserConfig.AmbiantSound);
            vibration.Show(UserConfig.Vibration);
            ShowVolume();
        };
    }

    private static void Row(Scene scene, Transform card, string name, string label, float y) =>
        UIBuilder.Text(scene, name, card, label, new Vec2(0.5f, 0.5f), new Vec2(0f, y), 40f, GameScene.TextDark, 540f, bold: true);

    /// <summary>A label on the left and an on/off switch on the right.</summary>
    private static UIToggle Toggle(Scene scene, Transform card, string name, string label, float y)
    {
        var text = UIBuilder.Text(scene, name + "Label", card, label, new Vec2(0.5f, 0.5f), new Vec2(-70f, y), 40f, GameScene.TextDark, 380f, bold: true);
        text.Alignment = TextAlign.Left;
        var o = UIBuilder.Rect(scene, name, card, new Vec2(0.5f, 0.5f), new Vec2(200f, y), new Vec2(130f, 64f));
        return o.AddComponent<UIToggle>();
    }

    private static UIButton SmallButton(Scene scene, Transform card, string name, string label, Vec2 position)
    {
        var o = UIBuilder.Image(scene, name, card, new Vec2(0.5f, 0.5f), position, new Vec2(80f, 80f), GameScene.TextDark, 1f);
        UIBuilder.Text(scene, "Label", o.Transform, label, new Vec2(0.5f, 0.5f), new Vec2(0f, 3f), 56f, GameScene.TextLight, 80f, bold: true);
        return o.GameObject.AddComponent<UIButton>();
    }
}
