using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Kit;

public static partial class Util
{
    public static Vector3 SetPositionX(Vector3 p, float x) => new(x, p.Y, p.Z);

    public static Vector3 SetPositionY(Vector3 p, float y) => new(p.X, y, p.Z);

    public static Vector3 SetPositionZ(Vector3 p, float z) => new(p.X, p.Y, z);

    public static Vector3 SetPositionXY(Vector3 p, float x, float y) => new(x, y, p.Z);

    /// <summary>Add <paramref name="movement"/> to the object's world position.</summary>
    public static void Move(GameObject obj, Vector3 movement) => obj.transform.position += movement;

    /// <summary>A whole number 0..max, with max half as likely as each other value.</summary>
    public static int Rand(int max) => (int)GameRandom.Range(0f, max + 0.5f);

    /// <summary>A uniform whole number of [start, end) other than <paramref name="exclude"/>.</summary>
    public static int RandomExclude(int start, int end, int exclude)
    {
        int v = GameRandom.Range(start, end - 1);
        return v >= exclude ? v + 1 : v;
    }

    /// <summary>The folder's parent, or null at the root.</summary>
    public static string? GetParentFolder(string folder) => FileStore.ParentFolder(folder);

    /// <summary>False when the folder is missing or its subfolders cannot be listed.</summary>
    public static bool CanReadDirectory(string path) => FileStore.CanListFolder(path);

    /// <summary>The app's own files folder on the device (the user data folder on the desktop).</summary>
    public static string GetAndroidExternalStoragePath() => Application.persistentDataPath;
}
