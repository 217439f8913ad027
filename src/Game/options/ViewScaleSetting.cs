namespace Script.Game.UI;

/// <summary>How large the game draws inside its window (80-150 %), kept in the save and handed to the host's view.</summary>
public static class ViewScaleSetting
{
    public const string Key = StateKeys.ViewScale;
    public const int Min = 80, Max = 150, Default = 100, Step = 10;

    public static int Percent => Math.Clamp(Platform.Store.GetInt(Key, Default), Min, Max);

    public static void Apply(SceneTree tree) => tree.ViewScale = Percent / 100f;

    public static void Set(SceneTree tree, int percent)
    {
        int p = Math.Clamp(percent, Min, Max);
        CommonData.GetInstance().RunAction("view scale", () => Platform.Store.SetInt(Key, p));
        Apply(tree);
    }
}
