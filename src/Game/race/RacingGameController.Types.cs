using KartEngine;
using KartEngine.Networking;

namespace KartGame;

public partial class RacingGameController
{
    /// <summary>Race states, carried on the wire as 32-bit integers.</summary>
    public enum RaceState
    {
        Prepare = 0,
        During = 1,
        End = 2,
        Idle = 3,
    }

    /// <summary>One kart's result.</summary>
    public readonly record struct CarRecord(uint carId, int pluginId, float finishTime, bool isFinished)
    {
        public static readonly NetType<CarRecord> Type = NetType.Record<CarRecord>(
            (w, r) => { w.WriteUInt32(r.carId); w.WriteInt32(r.pluginId); w.WriteFloat(r.finishTime); w.WriteBool(r.isFinished); },
            r => new CarRecord(r.ReadUInt32(), r.ReadInt32(), r.ReadFloat(), r.ReadBool()), minBytes: 13);

        /// <summary>Longest result list on the wire: every kart a room can hold, with room to spare.</summary>
        public const int MaxListCount = 64;
        public static readonly NetType<List<CarRecord>> ListType = NetType.List(Type, MaxListCount);
    }

    /// <summary>One selectable map of the room's map list.</summary>
    public struct CarMapInfo
    {
        public object? mapSprite;
        public string mapDescription;
        public string mapInnerName;

        public CarMapInfo(string mapInnerName, string mapDescription, object? mapSprite = null)
        {
            this.mapInnerName = mapInnerName;
            this.mapDescription = mapDescription;
            this.mapSprite = mapSprite;
        }
    }

    /// <summary>Invoked when a map scene has finished loading.</summary>
    public delegate void ChangeSceneCallBack();

    /// <summary>Longest player name the server keeps.</summary>
    public const int MaxNameLength = 32;

    /// <summary>A client asks for a kart.</summary>
    public sealed class CreateCarCharacterMessage : INetworkMessage
    {
        public string name = "";
        public int pluginID;
        public int vantorID;
        public void Write(NetworkWriter w) { w.WriteString(name); w.WriteInt32(pluginID); w.WriteInt32(vantorID); }
        public void Read(NetworkReader r) { name = r.ReadString(256); pluginID = r.ReadInt32(); vantorID = r.ReadInt32(); }
    }

    /// <summary>A client asks to watch as a spectator.</summary>
    public sealed class CreateCarObserverMessage : INetworkMessage
    {
        public string name = "";
        public int pluginID;
        public int vantorID;
        public void Write(NetworkWriter w) { w.WriteString(name); w.WriteInt32(pluginID); w.WriteInt32(vantorID); }
        public void Read(NetworkReader r) { name = r.ReadString(256); pluginID = r.ReadInt32(); vantorID = r.ReadInt32(); }
    }

    /// <summary>
    /// A name as the server keeps it: control characters dropped, at most <see cref="MaxNameLength"/>
    /// characters (never cutting a surrogate pair).
    /// </summary>
    public static string CleanName(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(raw.Length, MaxNameLength));
        for (int i = 0; i < raw.Length && sb.Length < MaxNameLength; i++)
        {
            char c = raw[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= raw.Length || !char.IsLowSurrogate(raw[i + 1])) continue;
                if (sb.Length + 2 > MaxNameLength) break;
                sb.Append(c).Append(raw[i + 1]);
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
