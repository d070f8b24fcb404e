using System.Reflection;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Animation;

/// <summary>
/// Finds, once, every public instance method named by a clip event on the components of an entity.
/// An event with an argument prefers the one-parameter overload of that type and falls back to the
/// parameterless method; an event without one prefers the parameterless method and falls back to one
/// taking an int, float or string, which receives the event's (default) value.
/// </summary>
internal static class AnimationEventBinder
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
    private static readonly Type[] NoArgs = Type.EmptyTypes;
    private static readonly Type[] IntArg = { typeof(int) };
    private static readonly Type[] FloatArg = { typeof(float) };
    private static readonly Type[] StringArg = { typeof(string) };

    public static AnimationEventCall[] Bind(Entity entity, AnimationClip clip, AnimationEvent e, DebugLog log)
    {
        List<AnimationEventCall>? calls = null;
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            var method = Find(c.GetType(), e);
            if (method == null) continue;
            if (method.ReturnType != typeof(void))
            {
                log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{entity.Name}': {c.GetType().Name}.{e.FunctionName} must return void");
                continue;
            }
            (calls ??= new List<AnimationEventCall>(1)).Add(new AnimationEventCall(c, e, MakeDelegate(method, c)));
        }
        if (calls == null)
        {
            log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{entity.Name}' has no receiver: no component has a public method {e.FunctionName}");
            return Array.Empty<AnimationEventCall>();
        }
        return calls.ToArray();
    }

    private static MethodInfo? Find(Type type, AnimationEvent e)
    {
        var name = e.FunctionName;
        return e.Argument switch
        {
            AnimationEventArgument.Int => type.GetMethod(name, Flags, IntArg) ?? type.GetMethod(name, Flags, NoArgs),
            AnimationEventArgument.Float => type.GetMethod(name, Flags, FloatArg) ?? type.GetMethod(name, Flags, NoArgs),
            AnimationEventArgument.String => type.GetMethod(name, Flags, StringArg) ?? type.GetMethod(name, Flags, NoArgs),
            _ => type.GetMethod(name, Flags, NoArgs)
                 ?? type.GetMethod(name, Flags, IntArg)
                 ?? type.GetMethod(name, Flags, FloatArg)
                 ?? type.GetMethod(name, Flags, StringArg),
        };
    }

    private static Delegate MakeDelegate(MethodInfo method, Component target)
    {
        var ps = method.GetParameters();
        if (ps.Length == 0) return method.CreateDelegate<Action>(target);
        var t = ps[0].ParameterType;
        if (t == typeof(int)) return method.CreateDelegate<Action<int>>(target);
        if (t == typeof(float)) return method.CreateDelegate<Action<float>>(target);
        return method.CreateDelegate<Action<string>>(target);
    }
}
