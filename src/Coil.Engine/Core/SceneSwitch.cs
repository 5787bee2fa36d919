namespace Coil.Engine.Core;

/// <summary>Loads a scene from a button: a named one, or the current one again.</summary>
public sealed class SceneSwitch : Behaviour
{
    public string sceneName = "";

    public void Load() => Runtime.LoadScene(sceneName);

    public void Load(string scene) => Runtime.LoadScene(scene);

    public void Reload() => Runtime.LoadScene(Scene.Name);

    public void Quit() => Runtime.Quit();
}
