using Engine.Core;
using Engine.Splines;

/// <summary>A road piece: its road spline and the sockets where the pieces before and after it join.</summary>
public class RoadModule : Component
{
    public SocketPoint? inputSocket;
    public SocketPoint? outputSocket;
    public Spline? MainRoad;

    /// <summary>After an edit: an unset socket is taken from the piece's socket children (the last of each kind).</summary>
    public void OnValidate()
    {
        if (inputSocket != null && outputSocket != null) return;
        foreach (var socket in GetComponentsInChildren<SocketPoint>(includeInactive: true))
        {
            if (socket.SceneObject == SceneObject) continue;
            if (socket.socketType == SocketPoint.SocketType.Input) inputSocket = socket;
            else if (socket.socketType == SocketPoint.SocketType.Output) outputSocket = socket;
        }
    }
}
