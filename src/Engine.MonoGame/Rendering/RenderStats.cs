namespace Engine.MonoGame.Rendering;

/// <summary>Counts of one drawn frame.</summary>
/// <remarks><see cref="GlMs"/> is the time spent inside the graphics driver's calls (clearing, drawing the queued runs),
/// so the rest of a draw is our own CPU work.</remarks>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int NodesVisited, int WidgetsDrawn, int TextLayouts, double GlMs = 0);
