namespace Twofold.Game;

/// <summary>The writer's scratch list of records.</summary>
[Serializable]
public sealed class CubeInfoList
{
    public List<CubeInfo> cubeState = new();

    public void AddCubeInfo(CubeInfo cubeInfo) => cubeState.Add(cubeInfo);
}
