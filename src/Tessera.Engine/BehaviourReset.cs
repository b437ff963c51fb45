using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tessera.Engine;

/// <summary>
/// Puts every field of a behaviour back to its template's, as a clone of the template has them: values copied,
/// references into the template's subtree taken to the same place in the object's own, arrays never shared with the
/// template, other references shared. Nothing is listed by hand, so a field added later is reset too; only fields
/// marked <see cref="KeptOnResetAttribute"/> keep their value. The copy is compiled once per type and allocates
/// nothing (a pooled object is reset on frames that must not allocate).
/// </summary>
internal static class BehaviourReset
{
    private delegate void Copier(Behaviour target, Behaviour template, SceneObject targetRoot, SceneObject templateRoot);

    private static readonly ConcurrentDictionary<Type, Copier> CopiersByType = new();

    public static void Reset(Behaviour target, Behaviour template, SceneObject targetRoot, SceneObject templateRoot)
    {
        if (ReferenceEquals(target, template))
            return;
        if (target.GetType() != template.GetType())
            throw new InvalidOperationException($"A {target.GetType().Name} cannot be reset to a {template.GetType().Name}.");
        CopiersByType.GetOrAdd(target.GetType(), Compile)(target, template, targetRoot, templateRoot);
    }

    /// <summary>
    /// Compiles the reset of the behaviour's type and runs it once between two throwaway copies of it, so the
    /// first reset in play neither compiles nor waits for the new code to be made (tens of milliseconds). The
    /// behaviour is only read: this may run on another thread while its scene plays.
    /// </summary>
    public static void Prepare(Behaviour template)
    {
        var copier = CopiersByType.GetOrAdd(template.GetType(), Compile);
        var scratch = new SceneObject("reset preparation");
        copier(template.ShallowCopy(), template.ShallowCopy(), scratch, scratch);
    }

    private static Copier Compile(Type type)
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var template = Expression.Parameter(typeof(Behaviour), "template");
        var targetRoot = Expression.Parameter(typeof(SceneObject), "targetRoot");
        var templateRoot = Expression.Parameter(typeof(SceneObject), "templateRoot");
        var to = Expression.Variable(type, "to");
        var from = Expression.Variable(type, "from");
        var body = new List<Expression>
        {
            Expression.Assign(to, Expression.Convert(target, type)),
            Expression.Assign(from, Expression.Convert(template, type)),
        };
        for (var k = type; k != null && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnResetAttribute)))
                    continue;
                if (f.IsInitOnly)
                {
                    // A readonly value is the one every copy was made with; a readonly object may hold a past life.
                    if (f.FieldType.IsValueType)
                        continue;
                    throw new InvalidOperationException(
                        $"{type.Name}.{f.Name} is readonly, so a reset cannot put it back: make it writable, or mark it [KeptOnReset] if it holds nothing of a past life.");
                }
                var own = Expression.Field(to, f);
                var theirs = Expression.Field(from, f);
                Expression value;
                if (f.FieldType.IsValueType)
                    value = theirs;
                else if (f.FieldType.IsSZArray)
                    value = Expression.Call(typeof(BehaviourReset), nameof(ResetArray), [f.FieldType.GetElementType()!], own, theirs, targetRoot, templateRoot);
                else
                    value = Expression.Convert(Expression.Call(typeof(BehaviourReset), nameof(Map), null, theirs, targetRoot, templateRoot), f.FieldType);
                body.Add(Expression.Assign(own, value));
            }
        }
        return Expression.Lambda<Copier>(Expression.Block([to, from], body), target, template, targetRoot, templateRoot).Compile();
    }

    /// <summary>The template's array as the object's own: copied into the array it has when the lengths agree.</summary>
    private static T[]? ResetArray<T>(T[]? own, T[]? template, SceneObject targetRoot, SceneObject templateRoot)
    {
        // An empty array holds nothing to share.
        if (template == null || template.Length == 0)
            return template;
        var result = own != null && !ReferenceEquals(own, template) && own.Length == template.Length ? own : new T[template.Length];
        if (typeof(T).IsValueType)
        {
            Array.Copy(template, result, template.Length);
            return result;
        }
        for (int i = 0; i < template.Length; i++)
            result[i] = (T)Map(template[i], targetRoot, templateRoot)!;
        return result;
    }

    /// <summary>A reference into the template's subtree as the same place in the object's own; any other as it is.</summary>
    private static object? Map(object? value, SceneObject targetRoot, SceneObject templateRoot)
    {
        switch (value)
        {
            case SceneObject obj when Inside(obj, templateRoot):
                return Counterpart(obj, targetRoot, templateRoot);
            case Behaviour behaviour when behaviour.AttachedTo is { } owner && Inside(owner, templateRoot):
                var counterpart = Counterpart(owner, targetRoot, templateRoot);
                int index = IndexOf(owner.Behaviours, behaviour);
                return index < counterpart.Behaviours.Count ? counterpart.Behaviours[index] : throw new InvalidOperationException($"'{counterpart.Name}' lacks a behaviour of its template.");
            default:
                return value;
        }
    }

    private static bool Inside(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, root))
                return true;
        }
        return false;
    }

    private static SceneObject Counterpart(SceneObject obj, SceneObject targetRoot, SceneObject templateRoot)
    {
        if (ReferenceEquals(obj, templateRoot))
            return targetRoot;
        var parent = obj.Parent!;
        var counterpartParent = Counterpart(parent, targetRoot, templateRoot);
        return counterpartParent.Children[IndexOf(parent.Children, obj)];
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
                return i;
        }
        throw new InvalidOperationException("An object is not among its parent's.");
    }
}
