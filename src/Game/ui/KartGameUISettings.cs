using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>
/// Where the seven movable HUD controls sit: the player's layout in "UICustom.bin" (offsets from the
/// overlay's centre) and the scene's own in "UIOrigin.bin" (screen positions), with the resolution scale
/// in force when it was written.
/// </summary>
public sealed class KartGameUISettings : IBinaryRecord
{
    public const string CustomFileName = "UICustom.bin";
    public const string OriginFileName = "UIOrigin.bin";
    /// <summary>The movable controls, in file order.</summary>
    public const int ControlCount = 7;

    public float screenResolution = 1f;
    public float resetBtnPosX, resetBtnPosY, resetBtnPosZ;
    public float leftRightControlPosX, leftRightControlPosY, leftRightControlPosZ;
    public float itemBtnPosX, itemBtnPosY, itemBtnPosZ;
    public float readyBtnPosX, readyBtnPosY, readyBtnPosZ;
    public float startBtnPosX, startBtnPosY, startBtnPosZ;
    public float smallBoostBtnPosX, smallBoostBtnPosY, smallBoostBtnPosZ;
    public float backBtnPosX, backBtnPosY, backBtnPosZ;

    public string RecordName => "KartGameUISettings";
    public int RecordVersion => 1;

    public void Fields(RecordFields f)
    {
        f.Field(ref screenResolution);
        f.Field(ref resetBtnPosX); f.Field(ref resetBtnPosY); f.Field(ref resetBtnPosZ);
        f.Field(ref leftRightControlPosX); f.Field(ref leftRightControlPosY); f.Field(ref leftRightControlPosZ);
        f.Field(ref itemBtnPosX); f.Field(ref itemBtnPosY); f.Field(ref itemBtnPosZ);
        f.Field(ref readyBtnPosX); f.Field(ref readyBtnPosY); f.Field(ref readyBtnPosZ);
        f.Field(ref startBtnPosX); f.Field(ref startBtnPosY); f.Field(ref startBtnPosZ);
        f.Field(ref smallBoostBtnPosX); f.Field(ref smallBoostBtnPosY); f.Field(ref smallBoostBtnPosZ);
        f.Field(ref backBtnPosX); f.Field(ref backBtnPosY); f.Field(ref backBtnPosZ);
    }

    /// <summary>Control <paramref name="index"/>'s position (reset, steering, item, ready, start, small boost, back).</summary>
    public Vector3 Get(int index) => index switch
    {
        0 => new(resetBtnPosX, resetBtnPosY, resetBtnPosZ),
        1 => new(leftRightControlPosX, leftRightControlPosY, leftRightControlPosZ),
        2 => new(itemBtnPosX, itemBtnPosY, itemBtnPosZ),
        3 => new(readyBtnPosX, readyBtnPosY, readyBtnPosZ),
        4 => new(startBtnPosX, startBtnPosY, startBtnPosZ),
        5 => new(smallBoostBtnPosX, smallBoostBtnPosY, smallBoostBtnPosZ),
        6 => new(backBtnPosX, backBtnPosY, backBtnPosZ),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public void Set(int index, Vector3 p)
    {
        switch (index)
        {
            case 0: (resetBtnPosX, resetBtnPosY, resetBtnPosZ) = (p.X, p.Y, p.Z); break;
            case 1: (leftRightControlPosX, leftRightControlPosY, leftRightControlPosZ) = (p.X, p.Y, p.Z); break;
            case 2: (itemBtnPosX, itemBtnPosY, itemBtnPosZ) = (p.X, p.Y, p.Z); break;
            case 3: (readyBtnPosX, readyBtnPosY, readyBtnPosZ) = (p.X, p.Y, p.Z); break;
            case 4: (startBtnPosX, startBtnPosY, startBtnPosZ) = (p.X, p.Y, p.Z); break;
            case 5: (smallBoostBtnPosX, smallBoostBtnPosY, smallBoostBtnPosZ) = (p.X, p.Y, p.Z); break;
            case 6: (backBtnPosX, backBtnPosY, backBtnPosZ) = (p.X, p.Y, p.Z); break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>
    /// A record that could place controls: every number finite and a positive scale (a damaged file that
    /// still decodes would otherwise throw controls off the screen or divide by zero).
    /// </summary>
    public bool IsUsable()
    {
        if (!float.IsFinite(screenResolution) || screenResolution <= 0f) return false;
        for (int i = 0; i < ControlCount; i++)
        {
            var p = Get(i);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        }
        return true;
    }
}
