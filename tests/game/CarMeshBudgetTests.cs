using NearMiss.Game.Content;

namespace NearMiss.Tests.Game;

/// <summary>
/// The cars' shapes stay within the drawing budget: a player car keeps its renderers (one draw call each) and its
/// vertices under a ceiling, and each traffic vehicle (thirty of them on the road) under a lower one.
/// </summary>
public class CarMeshBudgetTests
{
    private const int PlayerRenderers = 27, PlayerVertices = 4800, TrafficVertices = 1000;

    [Fact]
    public void Player_and_traffic_cars_stay_within_their_vertex_and_renderer_budgets()
    {
        using var host = TestHost.Game();
        foreach (var d in Cars.Designs)
        {
            var renderers = Cars.BuildCar(d).GetComponentsInChildren<MeshRenderer>(true).Where(m => m.Mesh != null).ToArray();
            Assert.True(renderers.Length == PlayerRenderers, $"{d.TemplateName}: {renderers.Length} renderers");
            int vertices = renderers.Sum(m => m.Mesh!.Vertices.Length);
            Assert.True(vertices <= PlayerVertices, $"{d.TemplateName}: {vertices} vertices");
        }
        foreach (var k in TrafficCarTemplates.Kinds)
        {
            var (trim, shell, tail, head) = TrafficCarMeshes.For(k);
            int vertices = trim.Vertices.Length + shell.Vertices.Length + tail.Vertices.Length + head.Vertices.Length;
            Assert.True(vertices <= TrafficVertices, $"{k.Name}: {vertices} vertices");
        }
    }
}
