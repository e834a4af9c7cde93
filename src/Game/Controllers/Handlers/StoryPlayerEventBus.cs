/*
 * Connects the parts of the story runtime without references between them: a listener adds itself
 * to a static event, and a publisher calls the matching Publish method, which passes its arguments
 * on unchanged. Delivery is a plain synchronous call, so a Publish method returns only after its
 * listeners have run, and an exception in one listener skips the rest and reaches the publisher.
 * Nothing is stored or replayed, so a listener has to subscribe before the publish it wants to
 * see. Because the events are static, they keep their subscribers reachable until these
 * unsubscribe or ClearAllSubscriptions runs.
 */
using System;
using System.Collections.Generic;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The static publish/subscribe hub of the story runtime. Each event keeps its listeners in subscription order;
    /// adding and removing replace the listener list as a whole (compare-and-swap), so a publish works on the list
    /// it read and a listener that subscribes or unsubscribes while being called affects only later publishes.
    /// Payloads are passed on unchecked.
    /// </summary>
    public static class StoryPlayerEventBus
    {
        /// <summary>
        /// Outside this class an event can only be subscribed to or unsubscribed from, not raised
        /// or emptied; that is why each one has a Publish method and why clearing is done here. A
        /// new event needs its declaration, its Publish method and a line in ClearAllSubscriptions.
        /// </summary>
        public static event Action<string?>? OnNodePlayRequested;
        public static event Action<VideoNode>? OnVideoNodePlayed;
        public static event Action<string?>? OnNodeComplete;
        public static event Action<VideoNode>? OnProcessNextNodeRequested;
        public static event Action<string?>? OnDialogStarted;
        public static event Action<string?>? OnDialogTypingComplete;
        public static event Action<string?>? OnDialogClick;
        public static event Action<string?>? OnDialogComplete;
        public static event Action<string?>? OnDialogAllSegmentsComplete;
        public static event Action<ChoiceNode>? OnChoiceNodeShown;
        /// <summary>
        /// Listeners receive the publisher's own list, not a copy, so a change made by one is seen
        /// by the next and by the publisher.
        /// </summary>
        public static event Action<List<ChoiceNode>, string?>? OnChoiceSetShown;
        public static event Action<ChoiceNode, string?>? OnChoiceSelected;
        public static event Action<ChoiceNode, string?>? OnChoiceAdRequired;
        /// <summary>
        /// The flag is true for a successful ad and false for a failed one; both arrive through
        /// this one event.
        /// </summary>
        public static event Action<ChoiceNode, string?, bool>? OnChoiceAdComplete;
        /// <summary>
        /// Cards have events for being shown, selected and finishing an ad, but no counterpart to
        /// OnChoiceAdRequired.
        /// </summary>
        public static event Action<CardNode>? OnCardNodeShown;
        public static event Action<CardNode, string?>? OnCardSelected;
        public static event Action<CardNode, string?, bool>? OnCardAdComplete;
        public static event Action<BGMNode>? OnBGMNodePlayed;
        public static event Action<BGMNode>? OnBGMComplete;
        public static event Action<string?>? OnVariableEffectApplied;
        public static event Action<string?>? OnVariableBarShown;
        public static event Action<string?>? OnDeadpointTriggered;
        /// <summary>
        /// The checkpoint node comes first and the node leading to it second; handlers must keep
        /// that order.
        /// </summary>
        public static event Action<VideoNode, BaseNode>? OnCheckpointNodeRequested;
        public static event Action<string?>? OnCheckpointSaved;
        public static event Action<string?>? OnCheckpointLoaded;
        /// <summary>
        /// Image nodes travel as VideoNode too, so the event a listener subscribes to, not the
        /// payload type, tells image from video playback.
        /// </summary>
        public static event Action<VideoNode>? OnImageNodePlayed;
        public static event Action<VideoNode>? OnImageNodeComplete;

        /// <summary>
        /// The ?. operator reads the delegate once and does nothing when it is null, so publishing
        /// without listeners is fine, and a listener removed at the same moment cannot cause a null
        /// call. The other Publish methods work the same way.
        /// </summary>
        public static void PublishNodePlayRequested(string? nodeId) => OnNodePlayRequested?.Invoke(nodeId);

        public static void PublishVideoNodePlayed(VideoNode node) => OnVideoNodePlayed?.Invoke(node);

        public static void PublishNodeComplete(string? nodeId) => OnNodeComplete?.Invoke(nodeId);

        public static void PublishProcessNextNodeRequested(VideoNode node) => OnProcessNextNodeRequested?.Invoke(node);

        public static void PublishDialogStarted(string? nodeId) => OnDialogStarted?.Invoke(nodeId);

        public static void PublishDialogTypingComplete(string? nodeId) => OnDialogTypingComplete?.Invoke(nodeId);

        public static void PublishDialogClick(string? nodeId) => OnDialogClick?.Invoke(nodeId);

        public static void PublishDialogComplete(string? nodeId) => OnDialogComplete?.Invoke(nodeId);

        public static void PublishDialogAllSegmentsComplete(string? nodeId) => OnDialogAllSegmentsComplete?.Invoke(nodeId);

        public static void PublishChoiceNodeShown(ChoiceNode node) => OnChoiceNodeShown?.Invoke(node);

        /// <param name="videoNodeId">The host video's id; empty text when the choices have no host video.</param>
        public static void PublishChoiceSetShown(List<ChoiceNode> nodes, string? videoNodeId) => OnChoiceSetShown?.Invoke(nodes, videoNodeId);

        /// <summary>
        /// The target id may be null and is handed on as it is, so listeners have to deal with a
        /// missing target themselves.
        /// </summary>
        public static void PublishChoiceSelected(ChoiceNode node, string? targetNodeId) => OnChoiceSelected?.Invoke(node, targetNodeId);

        public static void PublishChoiceAdRequired(ChoiceNode node, string? targetNodeId) => OnChoiceAdRequired?.Invoke(node, targetNodeId);

        /// <summary>
        /// Raised for either outcome; listeners must check isSuccess before treating the choice as
        /// unlocked.
        /// </summary>
        public static void PublishChoiceAdComplete(ChoiceNode node, string? targetNodeId, bool isSuccess) => OnChoiceAdComplete?.Invoke(node, targetNodeId, isSuccess);

        public static void PublishCardNodeShown(CardNode node) => OnCardNodeShown?.Invoke(node);

        public static void PublishCardSelected(CardNode node, string? targetNodeId) => OnCardSelected?.Invoke(node, targetNodeId);

        /// <summary>
        /// As with choices, a failed ad is published too, with isSuccess false.
        /// </summary>
        public static void PublishCardAdComplete(CardNode node, string? targetNodeId, bool isSuccess) => OnCardAdComplete?.Invoke(node, targetNodeId, isSuccess);

        public static void PublishBGMNodePlayed(BGMNode node) => OnBGMNodePlayed?.Invoke(node);

        public static void PublishBGMComplete(BGMNode node) => OnBGMComplete?.Invoke(node);

        public static void PublishVariableEffectApplied(string? nodeId) => OnVariableEffectApplied?.Invoke(nodeId);

        public static void PublishVariableBarShown(string? nodeId) => OnVariableBarShown?.Invoke(nodeId);

        public static void PublishDeadpointTriggered(string? nodeId) => OnDeadpointTriggered?.Invoke(nodeId);

        /// <param name="sourceNode">The node that leads to the checkpoint node.</param>
        public static void PublishCheckpointNodeRequested(VideoNode checkpointNode, BaseNode sourceNode) => OnCheckpointNodeRequested?.Invoke(checkpointNode, sourceNode);

        public static void PublishCheckpointSaved(string? nodeId) => OnCheckpointSaved?.Invoke(nodeId);

        public static void PublishCheckpointLoaded(string? nodeId) => OnCheckpointLoaded?.Invoke(nodeId);

        public static void PublishImageNodePlayed(VideoNode node) => OnImageNodePlayed?.Invoke(node);

        public static void PublishImageNodeComplete(VideoNode node) => OnImageNodeComplete?.Invoke(node);

        /// <summary>Empties every listener list at once.</summary>
        public static void ClearAllSubscriptions()
        {
            // The events are emptied one after another, and a publish already under way still
            // calls the rest of the list it read. Subscribers are not told, so a component that
            // lives on must subscribe again to receive anything.
            OnNodePlayRequested = null;
            OnVideoNodePlayed = null;
            OnNodeComplete = null;
            OnProcessNextNodeRequested = null;
            OnDialogStarted = null;
            OnDialogTypingComplete = null;
            OnDialogClick = null;
            OnDialogComplete = null;
            OnDialogAllSegmentsComplete = null;
            OnChoiceNodeShown = null;
            OnChoiceSetShown = null;
            OnChoiceSelected = null;
            OnChoiceAdRequired = null;
            OnChoiceAdComplete = null;
            OnCardNodeShown = null;
            OnCardSelected = null;
            OnCardAdComplete = null;
            OnBGMNodePlayed = null;
            OnBGMComplete = null;
            OnVariableEffectApplied = null;
            OnVariableBarShown = null;
            OnDeadpointTriggered = null;
            OnCheckpointNodeRequested = null;
            OnCheckpointSaved = null;
            OnCheckpointLoaded = null;
            OnImageNodePlayed = null;
            OnImageNodeComplete = null;
        }
    }
}
