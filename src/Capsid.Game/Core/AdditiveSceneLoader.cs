using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Adds a scene to the loaded ones, by default as soon as it is created.</summary>
public class AdditiveSceneLoader : Component
{
    public bool onAwake = true;
    public string? sceneName;

    protected override void Awake()
    {
        if (onAwake) LoadScene();
    }

    public void LoadScene()
    {
        if (!string.IsNullOrEmpty(sceneName)) SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
    }
}
