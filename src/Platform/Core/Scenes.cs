namespace ParkDrive.Platform;

/// <summary>Static access to the running engine's scenes.</summary>
public static class Scenes
{
    private static SceneDirector D => Engine.Current.Scenes;
    public static Scene Active => D.Active;
    public static bool Load(int index) => D.Load(index);
    public static bool Load(string name) => D.Load(name);
    public static SceneLoad? LoadInBackground(int index) => D.LoadInBackground(index);
    public static SceneLoad? LoadInBackground(string name) => D.LoadInBackground(name);
    public static void KeepAcrossScenes(Entity entity) => D.KeepAcrossScenes(entity);
}
