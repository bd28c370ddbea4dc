namespace Quillbash.Desktop;

/// <summary>
/// Marks a static method <c>int Name(string[] args)</c> as the sub-command <c>zonka NAME</c>;
/// <see cref="SubCommands"/> finds it by itself, so a tool lives in its own file.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SubCommandAttribute : Attribute
{
    public string Name { get; }
    public string Summary { get; }

    public SubCommandAttribute(string name, string summary = "")
    {
        Name = name;
        Summary = summary;
    }
}
