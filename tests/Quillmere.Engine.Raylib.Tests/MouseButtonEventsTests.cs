/*
 * Looks up two functions by name in the bytes of raylib's Linux library, without loading it. On
 * other systems, or without that file, the test is reported as skipped.
 */
namespace Quillmere.Engine.Raylib.Tests;

public class MouseButtonEventsTests
{
    [SkippableFact]
    public void The_shipped_raylib_holds_the_glfw_button_setter_in_its_symbol_table()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol lookup is for Linux");
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(File.Exists(library), "no linux-x64 raylib beside the tests");
        var found = MouseButtonEvents.LocalFunctions(File.ReadAllBytes(library), "glfwSetMouseButtonCallback", "GetWindowHandle");
        // If a Raylib-cs update strips the library, quick clicks fall back to once-a-frame state: this says so first.
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"), "raylib's GLFW button setter is gone from its symbol table");
        Assert.True(found.ContainsKey("GetWindowHandle"));
        // Different values show that the lookup tells the names apart and does not return one
        // result for both.
        Assert.NotEqual(found["glfwSetMouseButtonCallback"], found["GetWindowHandle"]);
    }
}
