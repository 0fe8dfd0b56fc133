using System.Numerics;

namespace Velto;

// What the guidance keeps that a research sample or checkpoint reports: the position sources'
// confidences and selection, the guide point on screen, the remaining distances and the bridge.
public partial class NavController
{
    private partial void FillNavSampleInputs(ref ResearchSampleRow.Inputs x)
    {
        x.gpsAccCur = gpsAccCur;
        x.cVioState = cVioState;
        x.cVioFull = cVioFull;
        x.cPosition = sources.Choice.Confidence;
        x.cVioSel = cVioSel;
        x.vioOutDist = vioOutDist;

        var cam = arCamera;
        if (cam != null && navGuideValid)
        {
            var s = cam.WorldToScreenPoint(navGuideW);
            x.guideValid = true;
            x.guideScreenX = s.X;
            x.guideScreenY = s.Y;
            x.guideInFront = s.Z > 0;
            x.guideVisible = s.Z > 0 && s.X >= 0 && s.X <= cam.PixelWidth && s.Y >= 0 && s.Y <= cam.PixelHeight;
            x.guideDistM = Vector3.Distance(camPosF, navGuideW);
        }

        x.gpsLockActive = gpsLockActive;
        // The last arrow decision logged, as the heading state's log has it.
        x.arrowVisible = arrowVisibleLast;
        x.arrowCause = arrowCauseLast;
        x.arCuesVisible = arCuesVisible;
        x.hudArrowShown = cam != null && turnArrow != null && turnArrow.Element.ActiveSelf;

        x.remainM = navRemainM;
        x.distToDestM = navDestDistM;
        x.decisionMargin = sources.Selector.DecisionMargin;
        x.dwellHeld = sources.Selector.DwellHeld;
        x.bridgeX = sources.Bridge.BX;
        x.bridgeY = sources.Bridge.BY;
        x.bridgeZ = sources.Bridge.BZ;
        x.bridgeMag = sources.Bridge.Mag;
        x.bridgeTau = sources.Bridge.Tau;
        x.bridgeInitialMag = sources.Bridge.InitialMag;
        x.offRoute = offRoute;
        x.disorientScore = disorient.lastScore;
    }

    private partial void ApplyResearchBridgeMode() => sources.SetBridgeMode(researchCfg.bridge);
}
