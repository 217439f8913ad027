namespace Engine.MonoGame;

/// <summary>Counts of one drawn frame.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int NodesVisited, int WidgetsDrawn, int TextLayouts);
