/*
 * Lets an animation switch off the object holding this component.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Callbacks animations can call.</summary>
public class AnimationEvents : MonoBehaviour
{
    /// <summary>
    /// Deactivates the whole object, not only this component.
    /// </summary>
    public void DisableSelf() => GameObject.SetActive(false);
}
