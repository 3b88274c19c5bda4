namespace Brindlow.Platform.Java;

/// <summary>A handle to a Java class by name: its static methods and fields; as an argument it is the java.lang.Class object.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>The class, or a java.lang.ClassNotFoundException naming it.</summary>
    public AndroidJavaClass(string className) : this(JavaVm.Current, className)
    {
    }

    private AndroidJavaClass(JavaVm vm, string className)
        : base(vm, vm.NewObject(JavaTypes.Class, vm.FindClass(className)))
    {
        ClassName = className;
    }

    public string ClassName { get; }

    protected override string StaticClassName => ClassName;

    public override string ToString() => "class " + ClassName;
}
