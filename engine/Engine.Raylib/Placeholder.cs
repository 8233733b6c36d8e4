namespace Duskhall.Engine.Raylib; internal static class Placeholder {}
