/*
 * Assembles the celebration object and leaves it inactive, ready for F1MemeController to run.
 * Build registers the figure templates, creates the controller with its music source, template
 * paths and logo sprites, then passes it to BuildCard, which makes the overlay and stores its
 * texts, logo and animator in the controller's fields. BuildFigure runs when a registered template
 * function is called, so Build itself makes no figures. The two classes meet through the
 * controller's state-name constants and through list positions: a template path's index is the
 * character number, and a logo's index is the card group.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>
/// The celebration mode's parts: one figure template per character (the character's kart model dancing
/// a few metres in front of the camera), the name card overlay with its slide-in, the logos and the music.
/// </summary>
public static class CelebrationBuilder
{
    public const string ObjectName = "F1MemeController";
    public static string FigurePath(int character) => $"Celebration/Figure_{character:00}";

    /// <summary>Logo colours by card group.</summary>
    static readonly Color[] GroupColors = { new(0.95f, 0.25f, 0.2f), new(0.2f, 0.55f, 0.95f), new(0.95f, 0.8f, 0.2f) };

    public static void RegisterFigures(World world)
    {
        for (int i = 0; i < KartRoster.Count; i++)
        {
            // A for loop shares one i between its passes, so a lambda capturing i would see the
            // final value, KartRoster.Count, in each template; the copy keeps each character's own
            // number.
            int index = i;
            string path = FigurePath(i);
            // Paths already registered keep their template, which lets Build run again in the same
            // world.
            if (world.Templates.Contains(path)) continue;
            world.Templates.Register(path, w => BuildFigure(w, index));
        }
    }

    static GameObject BuildFigure(World w, int index)
    {
        var root = new GameObject(w, "Figure_" + index.ToString("00"));
        var info = root.AddComponent<LumoCharacterInfo>();
        var character = KartRoster.Characters[index];
        info.cardName = character.name;
        info.ChineseName = CharacterLooks.For(index).name;
        // Indexes cardLogoList, which Build fills in GroupColors order: with three colours,
        // character 4 gets group 1, the blue logo.
        info.cardGroup = index % GroupColors.Length;

        // In front of the camera, facing it; the controller puts the root at the camera.
        var dancer = new GameObject(w, "Dancer");
        dancer.transform.SetParent(root.transform, false);
        dancer.transform.localPosition = new Vector3(0f, -1.1f, 5f);
        dancer.transform.localRotation = MathEx.Euler(0, 160, 0);
        var anim = dancer.AddComponent<Animator>();
        // Added first, so this is the state an activation restarts; the dance waits until the
        // controller plays FigureStartState.
        anim.AddState("Hold", 1f, loop: true);
        var dance = anim.AddState(F1MemeController.FigureStartState, 1.6f, loop: true);
        // Without a registered model the figure still has its card and both states, but nothing
        // visible dances.
        if (w.Templates.Contains(KartRoster.ModelPath(index)))
        {
            var model = w.Templates.Instantiate(KartRoster.ModelPath(index), Vector3.Zero, Quaternion.Identity, dancer.transform);
            var t = model.transform;
            // A bounce on the beat and a sway from side to side.
            dance.pose = (_, state) =>
            {
                // One loop is one sway and four bounces, a bounce each 0.4 s. At normalized time
                // 0.125 the phase is π/4, so the height is at its 0.35 peak and the sideways
                // offset about 0.18.
                float phase = state.normalizedTime * MathF.Tau;
                t.localPosition = new Vector3(0.25f * MathF.Sin(phase), 0.35f * MathF.Abs(MathF.Sin(2f * phase)), 0f);
                t.localRotation = MathEx.Euler(0, 25f * MathF.Sin(phase), 6f * MathF.Sin(2f * phase));
            };
            var plugin = model.GetComponent<CarPluginController>();
            if (plugin != null) dance.AddEvent(0f, "SpecialStart", _ => plugin.PlaySpecialStartAnim(true));
        }
        // Handed over inactive; the controller fills the card first and then activates the figure.
        root.SetActive(false);
        return root;
    }

    /// <summary>The inactive celebration object with its music, card overlay and figure list.</summary>
    public static F1MemeController Build(World world, Transform parent)
    {
        RegisterFigures(world);
        var bank = SoundBank.Of(world);
        var go = new GameObject(world, ObjectName);
        go.transform.SetParent(parent, false);
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.loop = true;
        music.clip = bank.Get(SoundBank.CelebrationMusic);
        var c = go.AddComponent<F1MemeController>();
        c.f1BGMAudioSournce = music;
        // Added in roster order because the controller uses the character number as the index into
        // this list.
        for (int i = 0; i < KartRoster.Count; i++) c.f1CharacterTemplateList.Add(FigurePath(i));
        foreach (var color in GroupColors)
        {
            var b = (Color32)color;
            // A single opaque pixel stretched over the logo image gives a plain colour, which the
            // image's white tint leaves unchanged.
            c.cardLogoList.Add(Sprite.FromPixels("Logo", 1, 1, [b.r, b.g, b.b, 255]));
        }
        BuildCard(world, go, c);
        return c;
    }

    static void BuildCard(World w, GameObject owner, F1MemeController c)
    {
        var canvas = UIFactory.CreateCanvas(w, "CelebrationCard", sortingOrder: 50);
        canvas.transform.SetParent(owner.transform, false);
        var card = UIFactory.CreateImage(canvas.transform, "Card", new Color(0.05f, 0.06f, 0.1f, 0.85f), new Vector2(720, 200));
        card.cornerRadius = 18;
        var rt = card.rectTransform;
        var home = new Vector2(60, 60);
        rt.Place(new Vector2(0, 0), home, new Vector2(720, 200), new Vector2(0, 0));
        var logo = UIFactory.CreateImage(card.transform, "Logo", Color.white, new Vector2(150, 150));
        logo.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(25, 0), new Vector2(150, 150), new Vector2(0, 0.5f));
        // Half of the 150 side, which rounds the square into a disc.
        logo.cornerRadius = 75;
        c.cardLogo = logo;
        c.cardNameText = Line(card.transform, "Name", 64, 40, Color.white);
        c.cardNameLocalText = Line(card.transform, "LocalName", 30, -12, new Color(0.8f, 0.85f, 0.95f));
        c.cardPlayerNameText = Line(card.transform, "PlayerName", 30, -52, new Color(1f, 0.8f, 0.2f));
        c.gameTime = UIFactory.CreateText(card.transform, "Time", "", 34, Color.white, TextAnchor.MiddleRight);
        c.gameTime.rectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 44), new Vector2(1, 0));

        var anim = card.gameObject.AddComponent<Animator>();
        anim.AddState("Shown", 1f, loop: true);
        var enter = anim.AddState(F1MemeController.OverlayEnterState, 0.4f);
        // Shown has no pose, so nothing moves the card once it has slid in.
        enter.nextState = "Shown";
        enter.pose = (_, s) =>
        {
            float k = MathEx.Clamp01(s.normalizedTime);
            float ease = 1f - (1f - k) * (1f - k);
            // Ease-out from the left: at k = 0 x is 60 - 800 = -740, which hides the 720 wide
            // card; at k = 0.5 ease is 0.75 and x is -140; at k = 1 it rests at 60.
            rt.anchoredPosition = home + new Vector2(-800f * (1f - ease), 0f);
        };
        c.f1MemeAnimator = anim;
    }

    static Text Line(Transform card, string name, float size, float y, Color color)
    {
        var t = UIFactory.CreateText(card, name, "", size, color, TextAnchor.MiddleLeft);
        // Starts at 200 to clear the logo, which ends at 25 + 150 = 175, and ends at 700 inside
        // the 720 wide card; y is measured from the card's vertical middle.
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, y), new Vector2(500, size + 10), new Vector2(0, 0.5f));
        t.wrap = false;
        return t;
    }
}
