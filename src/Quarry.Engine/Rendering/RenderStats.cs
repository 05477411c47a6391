namespace Quarry.Engine.Rendering;

/// <summary>What the last frame drew, across every camera pass.</summary>
public readonly record struct RenderStats(int Triangles, int DrawCalls, int Instances, int Culled, int CameraPasses)
{
    public override string ToString() =>
        $"{Triangles} triangles in {DrawCalls} draws ({Instances} instanced), {Culled} culled, {CameraPasses} passes";
}
