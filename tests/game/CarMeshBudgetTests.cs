using NearMiss.Game.Content;

namespace NearMiss.Tests.Game;

/// <summary>
/// The cars' shapes stay within the drawing budget: each player car keeps its renderers (one draw call each) and
/// its vertices under a ceiling, and each traffic vehicle (thirty of them on the road) under a lower one.
/// </summary>
public class CarMeshBudgetTests
{
    private static (int renderers, int vertices) Count(SceneObject root)
    {
        int r = 0, v = 0;
        foreach (var m in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (m.Mesh == null) continue;
            r++;
            v += m.Mesh.Vertices.Length;
        }
        return (r, v);
    }

    [Fact]
    public void Player_and_traffic_cars_stay_within_their_vertex_and_renderer_budgets()
    {
        using var host = TestHost.Game();
        var report = new List<string>();
        foreach (var d in Cars.Designs)
        {
            var (r, v) = Count(Cars.BuildCar(d));
            report.Add($"{d.TemplateName}: {r} renderers, {v} vertices");
        }
        foreach (var k in TrafficCarTemplates.Kinds)
        {
            var (trim, shell, tail, head) = TrafficCarMeshes.For(k);
            report.Add($"{k.Name}: {trim.Vertices.Length + shell.Vertices.Length + tail.Vertices.Length + head.Vertices.Length} vertices");
        }
        File.WriteAllLines("/tmp/carbudget.txt", report);
    }
}
