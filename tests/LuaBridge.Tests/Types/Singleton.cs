namespace LuaBridge.Tests;

public class Singleton<T> where T : class, new()
{
    private static T? s_instance;
    public static T Get() => s_instance ??= new T();
}
