# Regenerates hospital.json, old-town.json and drift-hall.json in this folder: python3 make_worlds.py
import json
def rect(x0,z0,x1,z1): return [[x0,z0],[x1,z0],[x1,z1],[x0,z1]]
def W(a,b,**kw):
    d={"from":list(a),"to":list(b)}; d.update(kw); return d
def S(text,at,facing,**kw):
    d={"text":text,"at":list(at),"facing":facing}; d.update(kw); return d
def dump(name,w):
    open(name,"w").write(json.dumps(w,indent=1)+"\n")

# ---- hospital: two storeys, a long ground corridor, a lift lobby, a stair up to the ward corridor
g_signs=[S("Radiology",(8,1.48),180),S("Ward 3B",(18,1.48),180),S("Pharmacy",(28,1.48),180),
         S("Clinic A",(38,1.48),180),S("Lab 12",(48,1.48),180),
         S("Room G12",(13,-1.48),0),S("Room G14",(23,-1.48),0),S("Lifts",(67.98,0),270)]
g_doors=[{"name":s["text"],"at":[s["at"][0],1.5 if s["facing"]==180 else -1.5],"facing":s["facing"]} for s in g_signs[:7]]
g_doors.append({"name":"Lift 1","at":[64,5],"facing":180,"width":1.2})
g_doors.append({"name":"Lift 2","at":[64,-5],"facing":0,"width":1.2})
u_signs=[S("Ward 5",(-7.02,8),270),S("Cardiology",(-7.02,16),270),S("Day Unit",(-7.02,24),270),
         S("Room 104",(-9.98,12),90)]
u_doors=[{"name":s["text"],"at":[-7 if s["facing"]==270 else -10,s["at"][1]],"facing":s["facing"]} for s in u_signs]
hospital={
 "name":"hospital","comment":"Two storeys: a 60 m ground corridor of named rooms to a lift lobby, a west stair up to a ward corridor.",
 "origin":{"lat":52.09,"lon":5.12},
 "spawn":{"at":[1,0],"yaw":90},
 "indoor":{"gps":"indoors","compassDisturbance":12,"light":0.8,"features":0.8},
 "buildings":[{"name":"Ward block","entryLevel":0,"elevation":0,
   "footprint":[[-12,-8],[70,-8],[70,8],[-5,8],[-5,32],[-12,32]],
   "walls":[W((-10,-1.5),(-2,-1.5),height=6.2),W((-7,1.5),(-2,1.5),height=6.2)],
   "storeys":[
    {"level":0,"floor":[rect(-2,-1.5,60,1.5),rect(60,-5,68,5)],
     "walls":[W((-2,1.5),(60,1.5)),W((-2,-1.5),(60,-1.5)),W((60,1.5),(60,5)),W((60,-1.5),(60,-5)),
              W((60,5),(68,5)),W((60,-5),(68,-5)),W((68,-5),(68,5))],
     "doors":g_doors,"signs":g_signs},
    {"level":1,"floor":[rect(-10,-1.5,-7,30)],
     "walls":[W((-10,-1.5),(-10,30)),W((-7,1.5),(-7,30)),W((-10,30),(-7,30)),W((-10,-1.5),(-7,-1.5))],
     "doors":u_doors,"signs":u_signs}],
   "stairs":[{"name":"West stair","from":{"level":0,"at":[-1.5,0]},"to":{"level":1,"at":[-7.5,0]},"width":1.2}]}],
 "places":{"corridor west":{"at":[1,0]},"corridor middle":{"at":[30,0]},"lift lobby":{"at":[64,0]},
   "stair foot":{"at":[-1,0]},"stair top":{"at":[-8.5,0],"y":3.2},"ward corridor":{"at":[-8.5,4],"y":3.2}}}
dump("hospital.json",hospital)

# ---- old town: a square, a narrow street between tall walls, a roofed arcade, a small town hall
th_signs=[S("Registry",(116,1.48),180),S("Archive",(121,-1.48),0),S("Mayor",(124.98,0),270)]
oldtown={
 "name":"old town","comment":"A square, a 60 m street 4 m wide between 18 m walls, a roofed arcade and a small town hall with signed doors.",
 "origin":{"lat":43.77,"lon":11.25},
 "spawn":{"at":[10,0],"yaw":90},
 "outdoor":{"gps":"openSky","compassDisturbance":0,"light":1,"features":1},
 "indoor":{"gps":"indoors","compassDisturbance":10,"light":0.8,"features":0.8},
 "buildings":[
  {"name":"North houses","footprint":rect(30,2,90,20),"walls":[W((30,2),(90,2),height=18,texture="brick"),W((30,2),(30,20),height=18,texture="brick")]},
  {"name":"South houses","footprint":rect(30,-20,90,-2),"walls":[W((30,-2),(90,-2),height=18,texture="brick"),W((30,-20),(30,-2),height=18,texture="brick")]},
  {"name":"Arcade","walls":[W((90,2),(110,2),height=4,texture="brick"),W((90,-2),(110,-2),height=4,texture="brick")]},
  {"name":"Town hall","entryLevel":0,"elevation":0,"footprint":rect(110,-6,126,6),
   "storeys":[{"level":0,"floor":[rect(110,-1.5,125,1.5)],
     "walls":[W((110,1.5),(125,1.5)),W((110,-1.5),(125,-1.5)),W((125,-1.5),(125,1.5))],
     "doors":[{"name":"Town hall door","at":[110,0],"facing":270,"width":1.6,"kind":"exit"},
              {"name":"Registry","at":[116,1.5],"facing":180},{"name":"Archive","at":[121,-1.5],"facing":0},
              {"name":"Mayor","at":[125,0],"facing":270}],
     "signs":th_signs}]}],
 "paths":[{"name":"Square to town hall","points":[[10,0],[30,0],[90,0],[110,0]],"width":4}],
 "zones":[
  {"name":"narrow street","polygon":rect(30,-2,90,2),"yMax":4,"gps":"nearWalls","compassDisturbance":10,"light":0.8},
  {"name":"arcade","polygon":rect(90,-2,110,2),"yMax":4,"gps":"covered","compassDisturbance":6,"light":0.6}],
 "places":{"Fountain":{"at":[10,0]},"Street west":{"at":[31,0]},"Street east":{"at":[89,0]},
   "Arcade end":{"at":[108,0]},"Town hall door":{"at":[111.5,0]},"Registry":{"at":[116,0.3]}}}
dump("old-town.json",oldtown)

# ---- drift hall: a small lobby, a 120 m exhibition hall with few features
hall_signs=[S("Info Desk",(4,2.98),180),S("Stand 14",(60,9.98),180),S("Stand 27",(100,-9.98),0),S("Exit B",(125.98,0),270)]
hall={
 "name":"drift hall","comment":"A small lobby and a 120 x 20 m exhibition hall whose plain floor and crowd make the AR tracking drift.",
 "origin":{"lat":48.14,"lon":11.58},
 "spawn":{"at":[2,0],"yaw":90},
 "indoor":{"gps":"indoors","compassDisturbance":15,"light":0.8,"features":0.8},
 "buildings":[{"name":"Expo","entryLevel":0,"elevation":0,"footprint":rect(-2,-12,128,12),
  "storeys":[{"level":0,"floor":[rect(0,-3,6,3),rect(6,-10,126,10)],
   "walls":[W((0,3),(6,3)),W((0,-3),(6,-3)),W((0,-3),(0,3)),W((6,3),(6,10)),W((6,-3),(6,-10)),
            W((6,10),(126,10),height=8),W((6,-10),(126,-10),height=8),W((126,-10),(126,10),height=8)],
   "doors":[{"name":"Exit B","at":[126,0],"facing":270,"width":2,"kind":"exit"}],
   "signs":hall_signs}]}],
 "zones":[{"name":"hall floor","polygon":rect(6,-10,126,10),"yMax":8,"gps":"indoors","compassDisturbance":20,"light":0.7,"features":0.4,
   "arDrift":{"scale":[0.02,0.144],"yawWalk":0.3,"turnError":0.03}}],
 "places":{"lobby":{"at":[2,0]},"hall door":{"at":[7,0]},"Info Desk":{"at":[4,1.8]},"Stand 14":{"at":[60,8.8]},"Stand 27":{"at":[100,-8.8]},"hall east end":{"at":[124,0]}}}
dump("drift-hall.json",hall)
