/*
 * Makes a new array or list on every build, so builds do not share the container, though items are
 * whatever their own plans return.
 */
using System.Collections;
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

internal sealed class ListPlan(Type listType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                var v = items[i].Make(context);
                // A failed item leaves its slot at the element type's default, so the others keep
                // their index.
                if (v != FAILED) array.SetValue(v, i);
            }
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            var v = item.Make(context);
            // A failed item is left out, so those after it move up by one.
            if (v != FAILED) list.Add(v);
        }
        return list;
    }
}
