/*
 * Carries one pointer's state to interface components, which opt in to each kind of event by
 * implementing its handler.
 */
using System.Numerics;

namespace Capsid.Engine;

/// <summary>
/// A changed pressPosition tells ScrollRect that a drag began with a press it never received.
/// </summary>
public readonly record struct PointerEventData(int fingerId, Vector2 position, Vector2 pressPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
