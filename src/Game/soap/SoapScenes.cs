using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>The soap-cutting scene. Nothing in the menu leads to it; --scene SoapCuttingSample starts it.</summary>
public static class SoapScenes
{
    public static void Register(SceneManager scenes) => scenes.Register(SoapCuttingScene.Name, SoapCuttingScene.Build);
}
