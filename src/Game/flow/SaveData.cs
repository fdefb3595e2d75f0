using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// The progress kept in the save file: the level to play next, plus two vectors the file carries and nothing uses.
/// <see cref="Instance"/> is the record in use; it outlives scene loads (the file is read once per run).
/// </summary>
public sealed class SaveData
{

    static readonly HostLocal<SaveData?> instance = new();

    public static SaveData? Instance { get => instance.Value; set => instance.Value = value; }

    /// <summary>The level number to play next, 1-based.</summary>
    public int Level = 1;
    /// <summary>SHA-256 of the record's JSON with this member empty, as 64 lowercase hex digits.</summary>
    public string hashOfSaveData = "";
    public Vector3 defaultOffset;
    public Vector3 defaultRotation;

    public SaveData() { }

    public SaveData(int levels, Vector3 offset, Vector3 rotation)
    {
        Level = levels;
        defaultOffset = offset;
        defaultRotation = rotation;
    }
}
