namespace Engine.Core; public static class EngineInfo { public const string Name = "Engine"; }
