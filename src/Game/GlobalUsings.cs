// The game's own namespaces and the few the framework lends nearly every panel: named once here
// instead of atop each of two hundred files.
global using System.Collections;
global using System.Globalization;
global using System.Numerics;
global using System.Text.Json;
global using System.Text.Json.Nodes;
global using Common;
global using Engine;
global using Engine.Input;
global using Engine.Scene;
global using Engine.Storage;
global using Engine.Timing;
global using Engine.Tweens;
global using Engine.Widgets;
global using Script.Common;
global using Script.Common.Sdk;
global using Script.Common.Types;
global using Script.Common.Utils;
global using Script.Game;
global using Script.Game.Dialog;
global using Script.Game.UI;
