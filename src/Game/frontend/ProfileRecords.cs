using KartEngine;

namespace KartGame;

/// <summary>The player's profile as the lobby stores it in "Save.bin". Option fields hold list positions.</summary>
public sealed class KartSave : IBinaryRecord
{
    public const string FileName = "Save.bin";

    public string playerName = "";
    public int lastSelectID;
    public int leftRightHandleType;
    public bool disableBGM;
    public int graphicQuality;
    public int screenResolution;
    public int preferFrameRate;

    public string RecordName => "KartSave";
    public int RecordVersion => 1;

    public void Fields(RecordFields f)
    {
        f.Field(ref playerName);
        f.Field(ref lastSelectID);
        f.Field(ref leftRightHandleType);
        f.Field(ref disableBGM);
        f.Field(ref graphicQuality);
        f.Field(ref screenResolution);
        f.Field(ref preferFrameRate);
    }
}

/// <summary>The account id the lobby web service confirmed, stored in "UID.bin".</summary>
public sealed class KartUID : IBinaryRecord
{
    public const string FileName = "UID.bin";

    public int vantorID;

    public string RecordName => "KartUID";
    public int RecordVersion => 1;

    public void Fields(RecordFields f) => f.Field(ref vantorID);
}
