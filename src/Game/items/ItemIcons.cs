/*
 * Paints the item pictures pixel by pixel and loads them, with the use sounds, into the HUD's
 * lists. FillHud gets one sprite per item value from Build; for each, Paint samples Shade at every
 * pixel centre, and Shade asks one shape function for a colour. A shape function returns null
 * where it draws nothing, which lets the badge show. The HUD lists are filled in item-value order,
 * so an entry's index must stay equal to its item value.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Presentation;
using KartGame.Presentation.Audio;

namespace KartGame;

/// <summary>
/// The HUD's item pictures, painted in code: one 64×64 picture per <see cref="CarSkillItem"/> value (index 0,
/// the empty slot, is transparent), and the HUD wiring that hands them to the item slots and pop-ups.
/// </summary>
public static class ItemIcons
{
    public const int Size = 64;

    /// <summary>Give a HUD's slots and pop-ups their pictures (and the pop-ups the use sounds, when the world has a sound bank).</summary>
    public static void FillHud(CarItemUI? slots, ItemTriggerUISpawner? popups, World world)
    {
        var icons = Build();
        if (slots != null)
        {
            // Keep the overlay's own empty-slot picture.
            var empty = slots.spriteList.Count > 0 ? slots.spriteList[0] : icons[0];
            // The old entry 0 has to be read before this clear, which would drop it; a second call
            // then keeps the same empty picture.
            slots.spriteList.Clear();
            slots.spriteList.Add(empty);
            for (int i = 1; i < icons.Length; i++) slots.spriteList.Add(icons[i]);
        }
        if (popups == null) return;
        popups.skillRelateUI.Clear();
        // The null holds index 0, so picture 1 still lands at index 1.
        popups.skillRelateUI.Add(null);
        for (int i = 1; i < icons.Length; i++) popups.skillRelateUI.Add(icons[i]);
        var clips = world.GetService<ISoundClips>();
        popups.skillRelateAudioClip.Clear();
        // Starts at 0, unlike the pictures, and adds null for a missing bank or name, so later
        // clips don't slide to a lower item.
        for (int i = 0; i < icons.Length; i++)
        {
            var clipName = SoundBank.ItemUseName(i);
            popups.skillRelateAudioClip.Add(clips != null && clipName != null ? clips.GetClip(clipName) : null);
        }
    }

    /// <summary>Pictures for the values 0 … 8 of <see cref="CarSkillItem"/>.</summary>
    public static Sprite[] Build()
    {
        // Sized from the highest item value, 8 + 1 = 9; an item numbered above Sweeper would get
        // no picture until this changes.
        var all = new Sprite[(int)CarSkillItem.Sweeper + 1];
        for (int i = 0; i < all.Length; i++) all[i] = Paint((CarSkillItem)i);
        return all;
    }

    static Sprite Paint(CarSkillItem item)
    {
        var px = new byte[Size * Size * 4];
        // For None the new array stays all zero, which is fully transparent.
        if (item != CarSkillItem.None)
        {
            // Row 0 is the top: pixel (0, 0) samples about (-0.98, 0.98).
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // centred coordinates, y up, -1 … 1
                    var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                    var c = Shade(item, p);
                    int i = (y * Size + x) * 4;
                    // Clamped before the cast, which truncates: the badge's alpha 0.85 gives
                    // 216.75, stored as 216.
                    px[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255);
                    px[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255);
                    px[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255);
                    px[i + 3] = (byte)(Math.Clamp(c.a, 0f, 1f) * 255);
                }
        }
        return Sprite.FromPixels("Item_" + item, Size, Size, px);
    }

    static readonly Color Clear = new(0, 0, 0, 0);

    static Color Shade(CarSkillItem item, Vector2 p)
    {
        float r = p.Length();
        // a round badge behind every item
        var back = r < 0.95f ? new Color(0.08f, 0.1f, 0.16f, 0.85f) : Clear;
        if (r >= 0.95f) return Clear;
        Color? fg = item switch
        {
            CarSkillItem.Boost => Boost(p),
            CarSkillItem.Dron => Drone(p),
            CarSkillItem.UnDrone => Cross(p) ?? Drone(p),
            CarSkillItem.Banana => Banana(p),
            CarSkillItem.Shield => Shield(p),
            CarSkillItem.Missile => Missile(p),
            CarSkillItem.Flash => Flash(p),
            CarSkillItem.Sweeper => Sweeper(p),
            _ => null,
        };
        // The shape replaces the badge colour and isn't blended with it, so a translucent shape
        // keeps its own alpha in the picture.
        return fg ?? back;
    }

    // Two chevrons pointing up.
    static Color? Boost(Vector2 p)
    {
        for (int k = 0; k < 2; k++)
        {
            // The tips sit at y = -0.05 for k = 0 and y = 0.4 for k = 1.
            float y = p.Y + 0.35f - 0.45f * k;
            float d = MathF.Abs(y - (0.3f - MathF.Abs(p.X) * 0.8f));
            if (MathF.Abs(p.X) < 0.55f && d < 0.11f) return new Color(1f, 0.55f - 0.2f * k, 0.1f);
        }
        return null;
    }

    static Color? Drone(Vector2 p)
    {
        if (MathF.Abs(p.X) < 0.28f && MathF.Abs(p.Y) < 0.18f) return new Color(0.9f, 0.2f, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            var c = new Vector2(i % 2 == 0 ? -0.48f : 0.48f, i < 2 ? 0.32f : -0.32f);
            if (Vector2.Distance(p, c) < 0.2f) return new Color(0.75f, 0.78f, 0.85f);
        }
        // The arms meet the rotor centres because 0.32 × 1.5 = 0.48; body and rotors are tested
        // first and so cover them.
        if (MathF.Abs(MathF.Abs(p.X) - MathF.Abs(p.Y) * 1.5f) < 0.06f && MathF.Abs(p.X) < 0.5f) return new Color(0.4f, 0.4f, 0.45f);
        return null;
    }

    static Color? Cross(Vector2 p)
    {
        if (p.Length() > 0.8f) return null;
        return MathF.Abs(p.X - p.Y) < 0.1f || MathF.Abs(p.X + p.Y) < 0.1f ? new Color(1f, 1f, 1f) : null;
    }

    static Color? Banana(Vector2 p)
    {
        // a crescent: inside one circle, outside a shifted one
        bool outer = Vector2.Distance(p, new Vector2(0.2f, 0.25f)) < 0.65f;
        // The cut-out circle is shifted up and right, leaving the crescent at the lower left.
        bool inner = Vector2.Distance(p, new Vector2(0.45f, 0.45f)) < 0.6f;
        if (outer && !inner) return new Color(1f, 0.85f, 0.15f);
        return null;
    }

    static Color? Shield(Vector2 p)
    {
        float r = p.Length();
        if (r < 0.7f && r > 0.52f) return new Color(0.5f, 0.9f, 1f);
        if (r <= 0.52f) return new Color(0.3f, 0.6f, 1f, 0.6f);
        return null;
    }

    static Color? Missile(Vector2 p)
    {
        // diagonal body from lower left to upper right, red tip
        var axis = Vector2.Normalize(new Vector2(1, 1));
        float along = Vector2.Dot(p, axis);
        float side = MathF.Abs(p.X * axis.Y - p.Y * axis.X);
        if (along > -0.6f && along < 0.45f && side < 0.14f) return new Color(0.88f, 0.88f, 0.9f);
        // The half-width shrinks from 0.14 at 0.45 to zero at 0.7; at 0.575 it is 0.07.
        if (along >= 0.45f && along < 0.7f && side < 0.14f * (0.7f - along) / 0.25f) return new Color(0.95f, 0.2f, 0.15f);
        // Tested after the body, so the red shows only beside and just behind it.
        if (along > -0.65f && along < -0.35f && side < 0.3f) return new Color(0.95f, 0.2f, 0.15f);
        return null;
    }

    static Color? Flash(Vector2 p)
    {
        float ang = MathF.Atan2(p.Y, p.X);
        // Eight spikes, one every 45°: the radius is 0.7 at 0° and 0.35 at 22.5°. The sixth power
        // keeps them narrow, with only about 0.39 at 11.25°.
        float spike = 0.35f + 0.35f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 4f)), 6f);
        if (p.Length() < spike) return new Color(0.95f, 0.97f, 1f);
        return null;
    }

    static Color? Sweeper(Vector2 p)
    {
        if (MathF.Abs(p.X + p.Y * 0.2f) < 0.06f && p.Y > -0.2f && p.Y < 0.75f) return new Color(0.6f, 0.4f, 0.2f);
        // The half-width grows downwards, from 0.15 at y = -0.2 to 0.45 at y = -0.7.
        if (p.Y <= -0.2f && p.Y > -0.7f && MathF.Abs(p.X) < 0.15f + (-0.2f - p.Y) * 0.6f) return new Color(0.85f, 0.75f, 0.4f);
        return null;
    }
}
