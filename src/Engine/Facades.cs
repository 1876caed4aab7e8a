using System.Numerics;

namespace Headcount.Engine;

// Short static doors to the current runtime's services, for script code.

public static class Time
{
    /// <summary>Seconds this frame advanced the clock by.</summary>
    public static float DeltaTime => Runtime.Current.DeltaTime;
    /// <summary>Seconds since the current scene was loaded.</summary>
    public static float SinceSceneLoad => (float)Runtime.Current.SceneTime;
    public static double SinceSceneLoadPrecise => Runtime.Current.SceneTime;
    public static long FrameCount => Runtime.Current.FrameCount;
}

public static class Rng
{
    /// <summary>A whole number from min up to but not including max; min when the bounds are equal.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.Random.Range(minInclusive, maxExclusive);
    /// <summary>A number from min to max, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => Runtime.Current.Random.Range(minInclusive, maxInclusive);
    public static float Value => Runtime.Current.Random.Range(0f, 1f);
}

/// <summary>The primary pointer (the finger, or the left mouse button), in screen pixels.</summary>
public static class Pointer
{
    public static bool Held => Runtime.Current.Pointer.Held;
    public static bool Pressed => Runtime.Current.Pointer.Pressed;
    public static bool Released => Runtime.Current.Pointer.Released;
    public static Vector2 Position => Runtime.Current.Pointer.Position;
    public static float Wheel => Runtime.Current.Pointer.Wheel;
}

public static class Keyboard
{
    public static string Typed => Runtime.Current.Keyboard.Typed ?? "";
    public static int Backspaces => Runtime.Current.Keyboard.Backspaces;
    public static bool Enter => Runtime.Current.Keyboard.Enter;
}

public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}

public static class Log
{
    public static void Info(string text) => Runtime.Current.Log.Info(text);
    public static void Warning(string text) => Runtime.Current.Log.Warning(text);
    public static void Error(string text) => Runtime.Current.Log.Error(text);
}

/// <summary>The saved settings: integers and strings by key.</summary>
public static class Settings
{
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Settings.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Settings.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Settings.SetInt(key, value);
    public static void SetString(string key, string value) => Runtime.Current.Settings.SetString(key, value);
    public static bool HasKey(string key) => Runtime.Current.Settings.HasKey(key);
    public static void DeleteKey(string key) => Runtime.Current.Settings.DeleteKey(key);
    public static void Flush() => Runtime.Current.Settings.Flush();
}

public static class Resources
{
    public static T Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
    public static Template LoadTemplate(string path) => Runtime.Current.Resources.LoadTemplate(path);
    public static Sprite LoadSprite(string path) => Runtime.Current.Resources.LoadSprite(path);
    public static TextAsset LoadText(string path) => Runtime.Current.Resources.LoadText(path);
}

public static class Scenes
{
    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public static void Load(string name) => Runtime.Current.LoadScene(name);
    public static string ActiveName => Runtime.Current.ActiveSceneName;
}

/// <summary>The device: local date and time, line break, language, application identifier, links.</summary>
public static class Device
{
    public static DateTime Now => Runtime.Current.LocalClock.Now;
    public static string LineBreak => Runtime.Current.Platform.LineBreak;
    public static string SystemLanguage => Runtime.Current.Platform.SystemLanguage;
    public static string ApplicationId => Runtime.Current.ApplicationId;
    public static void OpenUrl(string url) => Runtime.Current.Platform.OpenUrl(url);
}
